using System.Diagnostics;
using Engine;
using Trainer.App;
using Trainer.Games.Sequence;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A learner plays "Cardiac Views Training" in the real window on a virtual X screen, driven with xdotool: from
/// the module selector through the fact screen, Next on each of the four views (the probe glides onto each),
/// Finish, and back in the game list. Every wait ends as soon as the trainer reports the expected state.
/// </summary>
public sealed class CardiacTrainingTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    // Screen positions (pixels from the top-left of the 1280 × 720 window) of what the test presses.
    static readonly (int x, int y) NextButton = (534, 570);
    const int Views = 4;

    readonly string folder = Directory.CreateTempSubdirectory("cardiac-training-").FullName;

    [XvfbFact]
    public void ModuleSelectorToCardiacTraining_AllViewsGlided_FinishReturnsToTheGameList()
    {
        Assert.True(Xdotool.IsInstalled(), "xdotool is not installed (Debian package xdotool; scripts/setup.sh installs it).");
        Assert.True(File.Exists("/usr/bin/ffmpeg"), "ffmpeg is not installed (Debian package ffmpeg grabs the screen mid-run).");
        var last = Path.Combine(folder, "game-list.png");
        using (var run = new TrainerRun(screen, folder, ["--scene", SceneNames.ModuleSelector, "--frames", "20000", "--end-on-input", "--screenshot", last]))
        {
            run.OpenFirstGameOfModule(TrainerRun.LeftModuleCard, settleFrames: 24);
            run.WaitFor(SequenceGame.ViewLogPrefix + "1 of 4: Parasternal Long Axis");
            run.Frames(24);

            var training = Grab("training.png");
            // The instructions card: 80 to 152 pixels below the window's top, over the body view (y counts up).
            var instructions = new Rect(40, 572, 560, 64);
            Assert.True(training.Count(instructions, p => p.r > 200 && p.g > 200 && p.b > 200) > 80, "the view's description shows over the body");
            Assert.True(training.Count(new Rect(720, 100, 480, 420), p => p.r > 60) > 5000, "the sonogram shows the patient");

            for (int view = 2; view <= Views; view++)
            {
                run.Click(NextButton);
                run.WaitFor($"{SequenceGame.ViewLogPrefix}{view} of {Views}");
            }
            run.Click(NextButton);
            run.WaitFor(SequenceGame.DoneLog);
            run.Frames(18);
            run.Click(NextButton);
            run.WaitFor(TrainerApplication.SceneLoadedLog + SceneNames.GameSelectorInstructor, after: SequenceGame.DoneLog);
            run.End(20);
        }
        var list = new Screenshot(last);
        Assert.True(list.Count(new Rect(0, 0, 1280, 720), p => p.r + p.g + p.b > 200) > 5000, "the game list is drawn");
    }

    /// <summary>The virtual screen as it is now.</summary>
    Screenshot Grab(string name)
    {
        var path = Path.Combine(folder, name);
        var grab = Process.Start(new ProcessStartInfo("/usr/bin/ffmpeg", ["-loglevel", "error", "-f", "x11grab", "-video_size", "1280x720",
            "-i", screen.Display, "-frames:v", "1", "-y", path]) { RedirectStandardError = true })!;
        Assert.True(grab.WaitForExit(20_000), "ffmpeg did not grab the screen");
        Assert.True(grab.ExitCode == 0, "ffmpeg could not grab the screen: " + grab.StandardError.ReadToEnd());
        return new Screenshot(path);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
