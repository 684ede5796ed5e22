namespace Desktop.Tests;

/// <summary>The scanner controls in the real window: Space freezes the sonogram while the arrow keys move the probe.</summary>
public sealed class ScannerWindowTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    readonly SimulatorWindow window = new(screen);

    /// <summary>The fan on the sonogram half, in the screenshot's coordinates (y up).</summary>
    static readonly Engine.Rect Fan = new(700, 220, 480, 280);

    static int Changed(Screenshot a, Screenshot b) => b.ChangedFrom(a, Fan);

    /// <summary>Frames the right arrow is held: 0.8 s at the window's 60 frames a second, longer on a busy machine.</summary>
    const int HoldFrames = 48;

    static void Key(TrainerRun run, string key, int frames)
    {
        run.x.Run("keydown", key);
        run.Frames(frames);
        run.x.Run("keyup", key);
    }

    static void PressSpace(TrainerRun run) => Key(run, "space", TrainerRun.PressFrames);

    static void HoldRightArrow(TrainerRun run) => Key(run, "Right", HoldFrames);

    [XvfbFact]
    public void Space_FreezesTheSonogram_WhileTheArrowKeysMoveTheProbe()
    {
        var frozenStill = window.Run(PressSpace);
        var frozenMoved = window.Run(run =>
        {
            PressSpace(run);
            run.Frames(TrainerRun.PressFrames);
            HoldRightArrow(run);
        });
        var liveMoved = window.Run(HoldRightArrow);

        Assert.True(Changed(frozenStill, liveMoved) > 20_000, $"moving the live probe changed only {Changed(frozenStill, liveMoved)} fan pixels");
        Assert.True(Changed(frozenStill, frozenMoved) < 2_000, $"the frozen sonogram changed in {Changed(frozenStill, frozenMoved)} fan pixels as the probe moved");
    }

    public void Dispose() => window.Dispose();
}
