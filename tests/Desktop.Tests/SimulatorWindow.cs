using Trainer.App;

namespace Desktop.Tests;

/// <summary>
/// Opens the sandbox in the "Ultrasound Simulator" scene on a virtual screen (the first-time hint switched off),
/// lets a test drive it once it is ready, with steps timed by frames, and returns the screenshot of its last frame.
/// </summary>
public sealed class SimulatorWindow(VirtualScreenFixture screen) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("simulator-window-").FullName;
    int runs;

    /// <summary>Frames the simulator draws before the test acts, and after it, so what it did is on screen.</summary>
    public const int SettleFrames = 30, ShowFrames = 60;

    /// <summary>The most frames a run may take; it ends <see cref="ShowFrames"/> after the test's last step.</summary>
    const string FrameLimit = "5000";

    /// <summary>Runs the sandbox; <paramref name="drive"/> acts once the simulator is ready and has settled.</summary>
    public Screenshot Run(Action<TrainerRun> drive)
    {
        Assert.True(Xdotool.IsInstalled(), "xdotool is not installed (Debian package xdotool; scripts/setup.sh installs it).");
        var shot = Path.Combine(folder, $"shot-{++runs}.png");
        using var run = new TrainerRun(screen, folder, ["--scene", SceneNames.UltrasoundSimulator, "--game", "sandbox",
            "--frames", FrameLimit, "--end-on-input", "--screenshot", shot]);
        run.WaitFor(SimulatorReadyLog.Prefix);
        run.Frames(SettleFrames);
        drive(run);
        run.End(ShowFrames);
        return new Screenshot(shot);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
