/*
 * Checks that a layout designed at 1920 x 1080 fits other screen sizes. The scale factor is tested
 * first on its own, then through a canvas and panel laid out by host.Step, and last after the
 * screen changes size between two steps.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// At 1280 x 1024 the width ratio is 1280 / 1920 = 0.6667 and the height ratio 1024 / 1080 =
    /// 0.9481. Match 0 takes the first and 1 the second; 0.5 takes their geometric mean, 0.7951,
    /// and not the plain average of 0.8074.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(1280, 720, 0f, 0.6666667f)]
    [InlineData(1280, 1024, 0f, 0.6666667f)]
    [InlineData(1280, 1024, 1f, 0.9481481f)]
    [InlineData(1280, 1024, 0.5f, 0.7950504f)]
    public void ScaleFactorFor_MatchWidthOrHeight_InterpolatesInLogSpace(int width, int height, float match, float expected)
    {
        using Host host = Host.CreateHeadless(width, height);
        var scaler = new GameObject("Canvas", typeof(RectTransform)).AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;

        Assert.Equal(expected, scaler.ScaleFactorFor(width, height), 5);
    }

    [Theory]
    [InlineData(1920, 1080, 1620f, 930f, 1820f, 1030f)]
    [InlineData(1280, 720, 1080f, 620f, 1213.3333f, 686.6667f)]
    public void Canvas_DesignedAt1920x1080_ScalesToTheScreen(int width, int height, float left, float bottom, float right, float top)
    {
        using Host host = Host.CreateHeadless(width, height);
        Canvas canvas = UiFixture.CreateCanvas("Canvas", 0);
        var panel = (RectTransform)new GameObject("Panel", typeof(RectTransform)).transform;
        panel.SetParent(canvas.transform, false);
        panel.anchorMin = panel.anchorMax = panel.pivot = Vector2.one;
        panel.sizeDelta = new Vector2(200, 100);
        // The panel's top right corner lies at (1820, 1030) in design units and its bottom left at
        // (1620, 930). At 1280 x 720 these are multiplied by 2/3, which gives 1213.33, 686.67,
        // 1080 and 620.
        panel.anchoredPosition = new Vector2(-100, -50);

        host.Step();

        Assert.Equal(new Vector2(1920, 1080), canvas.rectTransform.rect.size);
        Rect screen = panel.GetScreenRect();
        Assert.Equal(left, screen.xMin, 3);
        Assert.Equal(bottom, screen.yMin, 3);
        Assert.Equal(right, screen.xMax, 3);
        Assert.Equal(top, screen.yMax, 3);
    }

    [Fact]
    public void Canvas_ScreenResized_FollowsTheNewSize()
    {
        using Host host = Host.CreateHeadless(1920, 1080);
        Canvas canvas = UiFixture.CreateCanvas("Canvas", 0);
        host.Step();

        host.context.screen.width = 960;
        host.context.screen.height = 540;
        host.Step();

        // 960 / 1920 = 0.5. The pixel rect follows the real screen, not the design size.
        Assert.Equal(0.5f, canvas.scaleFactor, 5);
        Assert.Equal(Rect.MinMaxRect(0, 0, 960, 540), canvas.pixelRect);
    }
}
