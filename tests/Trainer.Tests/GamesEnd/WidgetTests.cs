/*
 * Tests four small interface widgets apart from any game: a segmented progress bar, a capture
 * flash, a row of page dots and a sliding switch. Each test makes its own headless host, wires one
 * widget by hand, steps frames and reads the widget's state. Sixty steps make one second, which is
 * how the speeds and delays below turn into frame counts.
 */
using Engine;
using Engine.UI;
using Trainer.Games.End;

namespace Trainer.Tests.GamesEnd;

public class WidgetTests
{
    /// <summary>
    /// One second at 25 points brings the bar to 25 of 100. Two segments cover 50 points each, so
    /// the first is half full. The immediate call then jumps down to 10 without the speed limit.
    /// </summary>
    [Fact]
    public void ProgressBar_MovesAtMost25PointsPerSecond()
    {
        using var host = Host.CreateHeadless();
        var bar = new GameObject("Bar").AddComponent<ProgressBar>();
        bar.bars = new[] { new GameObject("S0").AddComponent<Image>(), new GameObject("S1").AddComponent<Image>() };
        bar.SetProgress(100, immediate: false);
        host.Step(60);
        Assert.Equal(25f, bar.progress, 1);
        Assert.Equal(0.5f, bar.bars[0].fillAmount, 2);
        bar.SetProgress(10, immediate: true);
        host.Step();
        Assert.Equal(10f, bar.progress);
    }

    /// <summary>
    /// The first frame removes 4/60 of the starting 0.5, leaving about 0.467 on both the effect and
    /// its image. Easing by a share of the rest only approaches zero, so the exact 0 at the end
    /// depends on the snap.
    /// </summary>
    [Fact]
    public void CaptureFlash_FadesFromHalfAndSnapsToZero()
    {
        using var host = Host.CreateHeadless();
        var flash = new GameObject("Flash").AddComponent<CaptureFlashEffect>();
        flash.image = flash.gameObject.AddComponent<Image>();
        flash.image.color = new Color(1, 1, 1, 0);
        flash.Flash();
        host.Step();
        float expected = 0.5f - 0.5f * Mathf.Clamp(4 * Time.deltaTime, 0, 1);
        Assert.Equal(expected, flash.alpha, 4);
        Assert.Equal(expected, flash.image.color.a, 4);
        host.Step(120);
        Assert.Equal(0f, flash.alpha);
    }

    /// <summary>
    /// Three centred dots put the middle one at 0 and the first at -16, so neighbours are 16 units
    /// apart. Dots and colours are checked before any frame runs, which means the setters do the
    /// work themselves; removal is checked after one step.
    /// </summary>
    [Fact]
    public void PageIndicator_CreatesCentredDotsAndColoursTheCurrentOne()
    {
        using var host = Host.CreateHeadless();
        var row = new GameObject("Row", typeof(RectTransform)).AddComponent<PageIndicator>();
        var dot = new GameObject("Dot", typeof(RectTransform));
        dot.AddComponent<Image>();
        dot.SetActive(false);
        row.pageIconPrefab = dot;
        row.PageCount = 3;
        row.PageIndex = 2;
        Assert.Equal(3, row.pageIcons.Count);
        Assert.Equal(-16f, row.pageIcons[0].GetComponent<RectTransform>()!.anchoredPosition.x);
        Assert.Equal(Color.white, row.pageIcons[2].GetComponent<Image>()!.color);
        Assert.Equal(PageIndicator.InactiveColor, row.pageIcons[0].GetComponent<Image>()!.color);
        row.PageCount = 2;
        host.Step();
        Assert.Equal(2, row.pageIcons.Count);
    }

    /// <summary>
    /// Six frames after the toggle, 0.1 seconds, no event has fired; after 18 frames, 0.3 seconds,
    /// it has fired exactly once. The dot travels from -5 to 5, and the off listener stays silent
    /// throughout.
    /// </summary>
    [Fact]
    public void SwitchButton_FiresItsEvent02SecondsAfterToggleAndSlidesTheDot()
    {
        using var host = Host.CreateHeadless();
        var go = new GameObject("Switch", typeof(RectTransform));
        var sw = go.AddComponent<SwitchButton>();
        var dot = sw.dot = new GameObject("Dot", typeof(RectTransform)).GetComponent<RectTransform>()!;
        sw.border = go.AddComponent<Image>();
        int on = 0, off = 0;
        sw.switchOnEvent.AddListener(() => on++);
        sw.switchOffEvent.AddListener(() => off++);
        host.Step();
        Assert.Equal(-5f, dot.anchoredPosition.y);
        sw.Toggle();
        host.Step(6);
        Assert.Equal(0, on);
        host.Step(12);
        Assert.Equal(1, on);
        Assert.Equal(5f, dot.anchoredPosition.y);
        Assert.Equal(1f, sw.border.color.r, 3);
        Assert.Equal(0, off);
    }
}
