namespace Desktop.Tests;

/// <summary>The scanner controls in the real window: Space freezes the sonogram while the arrow keys move the probe.</summary>
public sealed class ScannerWindowTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    readonly SimulatorWindow window = new(screen);

    /// <summary>The fan on the sonogram half, in the screenshot's coordinates (y up).</summary>
    static readonly Engine.Rect Fan = new(700, 220, 480, 280);

    static int Changed(Screenshot a, Screenshot b) => b.ChangedFrom(a, Fan);

    static void HoldRightArrow(Xdotool x)
    {
        x.Run("keydown", "Right");
        Thread.Sleep(800);
        x.Run("keyup", "Right");
    }

    [XvfbFact]
    public void Space_FreezesTheSonogram_WhileTheArrowKeysMoveTheProbe()
    {
        var frozenStill = window.Run(x => x.Run("key", "space"));
        var frozenMoved = window.Run(x =>
        {
            x.Run("key", "space");
            Thread.Sleep(200);
            HoldRightArrow(x);
        });
        var liveMoved = window.Run(HoldRightArrow);

        Assert.True(Changed(frozenStill, liveMoved) > 20_000, $"moving the live probe changed only {Changed(frozenStill, liveMoved)} fan pixels");
        Assert.True(Changed(frozenStill, frozenMoved) < 2_000, $"the frozen sonogram changed in {Changed(frozenStill, frozenMoved)} fan pixels as the probe moved");
    }

    public void Dispose() => window.Dispose();
}
