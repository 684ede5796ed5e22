using Engine;

namespace Desktop.Tests;

/// <summary>The simulator screen's skin controls in the real window: the 3-D view shows the organs, checked on its pixels.</summary>
public sealed class SkinViewWindowTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    readonly SimulatorWindow window = new(screen);

    // Where the test presses, in xdotool's pixels (y down the 1280 × 720 window).
    static readonly (int x, int y) SkinToggle = (68, 646), OptionsButton = (572, 646), SeeThroughCheckBox = (438, 344),
        CloseOptions = (640, 559);
    /// <summary>The 3-D half above the tool rail, in the screenshot's coordinates.</summary>
    static readonly Rect BodyView = new(0, 130, 640, 590);

    [XvfbFact]
    public void SkinOffAndSeeThroughSkin_EachShowTheOrgansInsideTheBody()
    {
        var skin = window.Run(_ => { });
        var skinOff = window.Run(run => run.Click(SkinToggle));
        var seeThrough = window.Run(run =>
        {
            run.Click(OptionsButton);
            run.Frames(SimulatorWindow.SettleFrames);
            run.Click(SeeThroughCheckBox);
            run.Frames(SimulatorWindow.SettleFrames);
            run.Click(CloseOptions);
        });
        // A quarter of the view's 295,000 pixels: the organs replace the skin over most of the trunk.
        Assert.True(skinOff.ChangedFrom(skin, BodyView) > 75_000, $"skin off changed only {skinOff.ChangedFrom(skin, BodyView)} pixels of the 3-D view");
        Assert.True(seeThrough.ChangedFrom(skin, BodyView) > 75_000, $"see-through skin changed only {seeThrough.ChangedFrom(skin, BodyView)} pixels of the 3-D view");
        // The lungs' pink shows through the see-through skin.
        Assert.True(seeThrough.Count(BodyView, p => p.r > 200 && p.g is > 130 and < 200 && p.b > 150) > 10_000, "the lungs show through the skin");
    }

    public void Dispose() => window.Dispose();
}
