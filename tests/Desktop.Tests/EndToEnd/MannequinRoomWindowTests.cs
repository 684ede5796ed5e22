using System.Diagnostics;
using Engine;
using Trainer.App;
using Trainer.Mannequin.Tutorial;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A new user starts the head-set build on a desktop and runs the abdominal tutorial module with the simulated
/// rig, driven with xdotool on a virtual X screen: the video step, then each probe step with the probe laid on the
/// body by the mouse, tested with T and closed with T; a step not passed is left with E. The scores are in the
/// module's score file when the trainer ends.
/// </summary>
public sealed class MannequinRoomWindowTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    /// <summary>A point on the patient's abdomen in the room view (pixels from the window's top-left).</summary>
    static readonly (int x, int y) Abdomen = (630, 340);
    const int Steps = 6;
    const int StartTimeoutMs = 240_000;

    readonly string folder = Directory.CreateTempSubdirectory("mannequin-room-").FullName;

    [XvfbFact]
    public void Headset_OpensTheRoom_AndTheAbdominalModuleRunsToItsScore()
    {
        Assert.True(Xdotool.IsInstalled(), "xdotool is not installed (Debian package xdotool; scripts/setup.sh installs it).");
        var last = Path.Combine(folder, "room.png");
        using (var run = new TrainerRun(screen, folder, ["--device", "headset", "--frames", "20000", "--end-on-input", "--screenshot", last]))
        {
            // Starting and building the patient can take minutes on a busy machine.
            run.WaitFor(TrainerApplication.SceneLoadedLog + SceneNames.UltrasoundSimulatorVr, timeoutMs: StartTimeoutMs);
            run.WaitFor(R_TutorialManager.StepLogPrefix + "1 of 6 in Abdominal", timeoutMs: StartTimeoutMs);
            run.Frames(10);
            run.x.MoveTo(Abdomen.x, Abdomen.y);
            run.Frames(3);
            Key(run, "t");
            run.WaitFor(TestResultManager.ResultLogPrefix + "This step has no probe test");
            Key(run, "t");
            run.WaitFor(R_TutorialManager.StepLogPrefix + "2 of 6");

            // Hold the probe and lay it on the abdomen.
            Key(run, "Tab");
            run.Click(Abdomen);
            run.Frames(6);
            for (int step = 2; step <= Steps; step++)
            {
                Key(run, "t");
                var result = run.WaitFor(TestResultManager.ResultLogPrefix, after: R_TutorialManager.StepLogPrefix + $"{step} of 6");
                Assert.Contains("You have scored ", result);
                Key(run, "t");
                if (result.Contains("Oops")) Key(run, "e");
                run.WaitFor(R_TutorialManager.StepLogPrefix + $"{step % Steps + 1} of 6", after: result);
            }
            run.End(10);
        }
        var room = new Screenshot(last);
        Assert.True(room.Count(new Rect(8, 8, 380, 704), p => p.b > p.r && p.b > 20) > 50_000, "the tutorial panel is drawn on the left");
        Assert.True(room.Count(new Rect(400, 0, 480, 720), p => p.r > 150 && p.g > 110 && p.b > 80 && p.r > p.b) > 5_000, "the patient lies in the room");
        // The PC's sonogram view (top right) and the smart screen in the room show the echoes of the probe on the body.
        Assert.True(room.Count(new Rect(915, 353, 358, 360), p => p.r > 60 && Math.Abs(p.r - p.b) < 25) > 2_000, "the PC's sonogram shows echoes");
        Assert.True(room.Count(new Rect(560, 520, 160, 130), p => p.r > 60 && Math.Abs(p.r - p.b) < 25) > 300, "the smart screen shows echoes");
        var scores = TutorialScoreFile.Read(Path.Combine(folder, "data", "Abdominal", TutorialScoreFile.FileName)).scores;
        Assert.Equal(Steps, scores.Count);
        Assert.Equal(100, scores[0]);
        Assert.All(scores, s => Assert.InRange(s, 0, 100));
    }

    /// <summary>A key press the window sees: the keyboard goes to the window under the pointer.</summary>
    static void Key(TrainerRun run, string key)
    {
        run.x.Run("keydown", key);
        run.Frames(TrainerRun.PressFrames);
        run.x.Run("keyup", key);
        run.Frames(TrainerRun.PressFrames);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
