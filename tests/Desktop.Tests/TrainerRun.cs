using System.Diagnostics;
using Trainer.App;

namespace Desktop.Tests;

/// <summary>
/// A trainer process on the virtual screen for a scenario driven with xdotool: settings with the first-time
/// simulator hint off, the lines it prints (waited for by fragment), and clicks that the window sees as a press
/// and a release in different frames.
/// </summary>
public sealed class TrainerRun : IDisposable
{
    readonly List<string> lines = [];
    public readonly Process process;
    public readonly Xdotool x;

    /// <param name="ints">Further whole-number settings to start with.</param>
    /// <param name="strings">Text settings to start with.</param>
    public TrainerRun(VirtualScreenFixture screen, string folder, IEnumerable<string> args,
        IReadOnlyDictionary<string, int>? ints = null, IReadOnlyDictionary<string, string>? strings = null)
    {
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        var startInts = new Dictionary<string, int>(ints ?? new Dictionary<string, int>()) { [SettingsKeys.DontShowHint] = 1 };
        File.WriteAllText(Path.Combine(config, "settings.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["version"] = 1,
            ["ints"] = startInts,
            ["floats"] = new Dictionary<string, float>(),
            ["strings"] = strings ?? new Dictionary<string, string>(),
        }));
        x = new Xdotool(screen.Display);
        process = TrainerProcess.Start(args, screen.Environment(folder));
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
    }

    /// <summary>
    /// Waits for a printed line containing <paramref name="fragment"/> (printed after the first line containing
    /// <paramref name="after"/>, when given) and returns it.
    /// </summary>
    public string WaitFor(string fragment, string? after = null, int timeoutMs = 60_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            lock (lines)
            {
                var start = after == null ? 0 : lines.FindIndex(l => l.Contains(after));
                var line = start < 0 ? null : lines.Skip(start).FirstOrDefault(l => l.Contains(fragment));
                if (line != null) return line;
            }
            Thread.Sleep(20);
        }
        lock (lines) Assert.Fail($"never saw \"{fragment}\"; the trainer printed:\n{string.Join('\n', lines)}");
        return "";
    }

    /// <summary>Press and release a few frames apart, so the window sees them in different frames.</summary>
    public void Click((int x, int y) at)
    {
        x.MoveTo(at.x, at.y);
        Frames(PressFrames);
        x.Press();
        Frames(PressFrames);
        x.Release();
    }

    /// <summary>Frames between the steps of a press: the window reads the pointer once a frame.</summary>
    public const int PressFrames = 3;

    int waits;

    /// <summary>Returns once the trainer has drawn <paramref name="frames"/> more frames (the run needs --end-on-input).</summary>
    public void Frames(int frames)
    {
        var tag = $"mark-{++waits}";
        process.StandardInput.WriteLine($"{Trainer.Desktop.RunLength.WaitCommand} {frames} {tag}");
        WaitFor(Trainer.Desktop.RunLength.WaitedLog + tag);
    }

    /// <summary>Asks the trainer to stop after <paramref name="frames"/> more frames and waits for a clean exit.</summary>
    public void End(int frames)
    {
        process.StandardInput.WriteLine($"{Trainer.Desktop.RunLength.EndCommand} {frames}");
        Assert.True(process.WaitForExit(120_000), "the trainer did not reach its last frame");
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>Places on the 1280 × 720 module list: the next-page arrow and the module cards of its second page.</summary>
    public static readonly (int x, int y) NextPageArrow = (1232, 380), LeftModuleCard = (270, 380), MiddleModuleCard = (640, 380);

    /// <summary>The first card of the game list, and a spot of the fact screen below its text and buttons.</summary>
    public static readonly (int x, int y) FirstGameCard = (360, 380), FactScreenBackground = (640, 656);

    /// <summary>
    /// As a learner does from the module list (the run's start scene): the next page, the module card at
    /// <paramref name="moduleCard"/>, its first game, and a tap on the fact screen; returns the simulator's
    /// ready line once the game's scene runs.
    /// </summary>
    public string OpenFirstGameOfModule((int x, int y) moduleCard, int settleFrames)
    {
        WaitFor(TrainerApplication.SceneLoadedLog + SceneNames.ModuleSelector);
        Frames(settleFrames);
        Click(NextPageArrow);
        Frames(18);
        Click(moduleCard);
        WaitFor(TrainerApplication.SceneLoadedLog + SceneNames.GameSelectorInstructor);
        Frames(settleFrames);
        Click(FirstGameCard);
        WaitFor(TrainerApplication.SceneLoadedLog + SceneNames.FactScreen);
        Frames(settleFrames);
        Click(FactScreenBackground);
        return WaitFor(SimulatorReadyLog.Prefix);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
