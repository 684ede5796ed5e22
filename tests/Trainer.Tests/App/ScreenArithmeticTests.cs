/*
 * Pins the edge cases of three pure calculations: the screen half, the orientation and the loading
 * text. They need no running trainer.
 */
using Engine;
using Trainer.App;
using Trainer.SceneControl;

namespace Trainer.Tests.App;

public class ScreenArithmeticTests
{
    /// <summary>
    /// Portrait and square screens are split by y, landscape ones by x. At a height of 1920 the
    /// middle is 960, which itself does not count, while 961 does.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 961, true)]
    [InlineData(1080, 1920, 540, 960, false)]
    [InlineData(1920, 1080, 961, 10, true)]
    [InlineData(1920, 1080, 960, 10, false)]
    [InlineData(1000, 1000, 900, 499, false)]
    [InlineData(1000, 1000, 100, 501, true)]
    public void IsOnSonogramHalf_SplitsAtTheWholePixelMiddle(int width, int height, float x, float y, bool expected) =>
        Assert.Equal(expected, ScreenX.IsOnSonogramHalf(new Vector2(x, y), width, height));

    /// <summary>
    /// Landscape needs a width greater than the height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenOrientationKind.Landscape)]
    [InlineData(720, 1280, ScreenOrientationKind.Portrait)]
    [InlineData(800, 800, ScreenOrientationKind.Portrait)]
    public void GetScreenOrientation_SquareCountsAsPortrait(int width, int height, ScreenOrientationKind expected) =>
        Assert.Equal(expected, ScreenX.GetScreenOrientation(width, height));

    /// <summary>
    /// The percentage is cut, not rounded: 0.456 gives 45.6 and shows 45, so 100% appears at full
    /// progress and not at 0.999.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "Loading.. 45%")]
    [InlineData(0f, "Loading.. 0%")]
    [InlineData(0.999f, "Loading.. 99%")]
    [InlineData(1f, "Loading.. 100%")]
    public void LoadingText_DropsTheFraction(float progress, string expected) =>
        Assert.Equal(expected, SceneLoadProgress.LoadingText(progress));
}
