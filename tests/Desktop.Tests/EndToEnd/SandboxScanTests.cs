using Engine;
using Trainer.App;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// A learner's first scan in the real window on a virtual X screen, driven with xdotool: from the module
/// selector to the sandbox, then a drag of the probe's move handle; the sonogram half of the screen changes.
/// </summary>
public sealed class SandboxScanTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    // Screen positions (pixels from the top-left of the 1280 × 720 window) of what the test presses.
    /// <summary>How far the probe's move handle is dragged (pixels right and up the screen).</summary>
    static readonly (int x, int y) DragBy = (76, 40);
    /// <summary>Frames the trainer still draws once the scan is done, so the sonogram shows the probe's last pose.</summary>
    const int SettleFrames = 60;
    /// <summary>The most frames a scan may take; the test ends it earlier, once what it did is on screen.</summary>
    const string FrameLimit = "3000";

    readonly string folder = Directory.CreateTempSubdirectory("sandbox-scan-").FullName;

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
        var shot = Path.Combine(folder, name);
        using var run = new TrainerRun(screen, folder, ["--scene", SceneNames.ModuleSelector, "--frames", FrameLimit, "--end-on-input", "--screenshot", shot]);
        var ready = run.OpenFirstGameOfModule(TrainerRun.MiddleModuleCard, settleFrames: 30);
        if (drag)
        {
            // The log gives the handle in engine pixels (y up); xdotool counts y down the 720-pixel window.
            var at = ready[(ready.IndexOf(SimulatorReadyLog.Prefix, StringComparison.Ordinal) + SimulatorReadyLog.Prefix.Length)..]
                .Split(' ').Select(int.Parse).ToArray();
            var handle = (x: at[0], y: 720 - at[1]);
            run.x.MoveTo(handle.x, handle.y);
            run.Frames(TrainerRun.PressFrames);
            run.x.Press();
            run.Frames(TrainerRun.PressFrames);
            run.x.MoveInSteps(handle.x, handle.y, handle.x + DragBy.x, handle.y - DragBy.y, steps: 8);
            run.x.Release();
        }
        run.End(SettleFrames);
        return new Screenshot(shot);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
