using System.Diagnostics;
using Engine;
using Trainer.App;
using Trainer.Desktop;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A learner's first scan in the real window on a virtual X screen, driven with xdotool: from the module
/// selector to the sandbox, then a drag of the probe's move handle; the sonogram half of the screen changes.
/// </summary>
public sealed class SandboxScanTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    // Screen positions (pixels from the top-left of the 1280 × 720 window) of what the test presses.
    static readonly (int x, int y) NextPageArrow = (1232, 380), MiddleCard = (640, 380), FirstGameCard = (360, 380),
        FactScreenBackground = (640, 656);
    /// <summary>How far the probe's move handle is dragged (pixels right and up the screen).</summary>
    static readonly (int x, int y) DragBy = (76, 40);
    /// <summary>Frames the trainer still draws once the scan is done, so the sonogram shows the probe's last pose.</summary>
    const int SettleFrames = 60;
    /// <summary>The most frames a scan may take; the test ends it earlier, once what it did is on screen.</summary>
    const string FrameLimit = "3000";

    readonly string folder = Directory.CreateTempSubdirectory("sandbox-scan-").FullName;
    readonly List<string> lines = [];

    [XvfbFact]
    public void ModuleSelectorToSandbox_DraggingTheProbeChangesTheSonogramHalf()
    {
        Assert.True(Xdotool.IsInstalled(), "xdotool is not installed (Debian package xdotool; scripts/setup.sh installs it).");
        var still = Scan(drag: false, "still.png");
        var moved = Scan(drag: true, "moved.png");
        var sonogramHalf = new Rect(660, 90, 600, 540);
        int changed = 0;
        for (var y = (int)sonogramHalf.yMin; y < (int)sonogramHalf.yMax; y++)
            for (var x = (int)sonogramHalf.xMin; x < (int)sonogramHalf.xMax; x++)
            {
                Color32 a = still.At(x, y), b = moved.At(x, y);
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 30) changed++;
            }
        Assert.True(changed > 2000, $"only {changed} pixels of the sonogram half changed after the drag");
        var bodyHalf = new Rect(0, 0, 640, 720);
        Assert.True(moved.Count(bodyHalf, p => p.r > 150 && p.g > 110) > 20_000, "the patient's skin shows in the 3-D half");
    }

    Screenshot Scan(bool drag, string name)
    {
        lock (lines) lines.Clear();
        var shot = Path.Combine(folder, name);
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"),
            $"{{ \"version\": 1, \"ints\": {{ \"{SettingsKeys.DontShowHint}\": 1 }}, \"floats\": {{}}, \"strings\": {{}} }}");
        using var process = TrainerProcess.Start(["--scene", SceneNames.ModuleSelector, "--frames", FrameLimit, "--end-on-input", "--screenshot", shot],
            screen.Environment(folder));
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        try
        {
            var x = new Xdotool(screen.Display);
            WaitFor(TrainerApplication.SceneLoadedLog + SceneNames.ModuleSelector);
            Thread.Sleep(500);
            Click(x, NextPageArrow);
            Thread.Sleep(300);
            Click(x, MiddleCard);
            WaitFor(TrainerApplication.SceneLoadedLog + SceneNames.GameSelectorInstructor);
            Thread.Sleep(500);
            Click(x, FirstGameCard);
            WaitFor(TrainerApplication.SceneLoadedLog + SceneNames.FactScreen);
            Thread.Sleep(500);
            Click(x, FactScreenBackground);
            var ready = WaitFor(SimulatorReadyLog.Prefix);
            if (drag)
            {
                // The log gives the handle in engine pixels (y up); xdotool counts y down the 720-pixel window.
                var at = ready[(ready.IndexOf(SimulatorReadyLog.Prefix, StringComparison.Ordinal) + SimulatorReadyLog.Prefix.Length)..]
                    .Split(' ').Select(int.Parse).ToArray();
                var handle = (x: at[0], y: 720 - at[1]);
                x.MoveTo(handle.x, handle.y);
                Thread.Sleep(100);
                x.Press();
                Thread.Sleep(100);
                x.MoveInSteps(handle.x, handle.y, handle.x + DragBy.x, handle.y - DragBy.y, steps: 8);
                x.Release();
            }
            process.StandardInput.WriteLine($"{RunLength.EndCommand} {SettleFrames}");
            Assert.True(process.WaitForExit(120_000), "the trainer did not reach its last frame");
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        return new Screenshot(shot);
    }

    /// <summary>Press and release with a pause between, so the window sees them in different frames.</summary>
    static void Click(Xdotool x, (int x, int y) at)
    {
        x.MoveTo(at.x, at.y);
        Thread.Sleep(100);
        x.Press();
        Thread.Sleep(80);
        x.Release();
    }

    /// <summary>Waits for a printed line containing <paramref name="fragment"/> and returns it.</summary>
    string WaitFor(string fragment, int timeoutMs = 20_000)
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
