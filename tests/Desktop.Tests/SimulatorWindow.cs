using System.Diagnostics;
using Trainer.App;

namespace Desktop.Tests;

/// <summary>
/// Opens the sandbox in the "Ultrasound Simulator" scene on a virtual screen (the first-time hint switched off),
/// lets a test drive it with xdotool once it is ready, and returns the screenshot of its last frame.
/// </summary>
public sealed class SimulatorWindow(VirtualScreenFixture screen) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("simulator-window-").FullName;
    readonly List<string> lines = [];
    int runs;

    /// <summary>What the trainer printed in the last run.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>Runs the sandbox for <paramref name="frames"/> frames; <paramref name="drive"/> acts once the simulator is ready.</summary>
    public Screenshot Run(Action<Xdotool> drive, int frames = 300, string window = "1280x720")
    {
        Assert.True(Xdotool.IsInstalled(), "xdotool is not installed (Debian package xdotool; scripts/setup.sh installs it).");
        lock (lines) lines.Clear();
        var shot = Path.Combine(folder, $"shot-{++runs}.png");
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"),
            $"{{ \"version\": 1, \"ints\": {{ \"{SettingsKeys.DontShowHint}\": 1 }}, \"floats\": {{}}, \"strings\": {{}} }}");
        using var process = TrainerProcess.Start(["--scene", SceneNames.UltrasoundSimulator, "--game", "sandbox", "--window", window,
            "--frames", frames.ToString(), "--screenshot", shot], screen.Environment(folder));
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        try
        {
            WaitFor(SimulatorReadyLog.Prefix);
            Thread.Sleep(500);
            drive(new Xdotool(screen.Display));
            Assert.True(process.WaitForExit(120_000), "the trainer did not reach its last frame");
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        return new Screenshot(shot);
    }

    /// <summary>Waits for a printed line containing <paramref name="fragment"/> and returns it.</summary>
    public string WaitFor(string fragment, int timeoutMs = 30_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            lock (lines)
            {
                var line = lines.FirstOrDefault(l => l.Contains(fragment));
                if (line != null) return line;
            }
            Thread.Sleep(20);
        }
        lock (lines) Assert.Fail($"never saw \"{fragment}\"; the trainer printed:\n{string.Join('\n', lines)}");
        return "";
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
