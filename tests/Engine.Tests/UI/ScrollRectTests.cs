/*
 * Checks scrolling by drag, inertia, wheel and normalized position, along with clipping to the
 * viewport. The constructor builds the view, starts it in clamped, vertical-only mode and steps
 * one frame; tests then change single settings, queue pointer input or set a velocity, and step
 * the host to let it take effect. The content's anchored y is the distance scrolled down: 0 is the
 * top with normalized position 1, and 600 - 200 = 400 is the bottom with normalized position 0.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 200 × 200 viewport at the screen's origin over a 200 × 600 content column, top-aligned.</summary>
public class ScrollRectTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    public ScrollRectTests()
    {
        Image view = ui.Create<Image>("Scroll View", new Rect(0, 0, 200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        content = UiFixture.CreateRect("Content", view.transform, new Rect(0, 0, 200, 600));
        // Anchors and pivot all sit at the top left, which makes the anchored position a plain
        // scroll offset that starts at zero.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        ui.host.Step();
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Drag_MovesTheContentWithThePointerFromWhereTheDragBegan()
    {
        // Without this, speed left over from the drag could carry the content on after release and
        // spoil the exact position.
        scroll.inertia = false;

        // The drag begins at the first move past the threshold (y = 75) and follows the pointer from there.
        ui.input.Drag(new Vector2(100, 50), new Vector2(100, 150), frames: 4);
        ui.host.Step(6);

        Assert.Equal(new Vector2(0, 75), content.anchoredPosition);
        // 1 - 75 / 400 = 0.8125.
        Assert.Equal(0.8125f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Drag_OverAButton_CancelsItsClick()
    {
        // The row fills the top 100 units of the content, so on screen it covers y from 100 to 200
        // and both ends of the drag lie on it.
        Image row = UiFixture.Create<Image>("Row", content, new Rect(0, 500, 200, 100));
        var clicks = 0;
        row.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);

        ui.input.Drag(new Vector2(100, 150), new Vector2(100, 190), frames: 2);
        ui.input.Click(new Vector2(100, 150));
        ui.host.Step(6);

        // The one click comes from the separate Click call; the drag's own press and release on
        // the same button must add none.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Drag_PastTheTop_IsClamped()
    {
        ui.input.Drag(new Vector2(100, 150), new Vector2(100, 50), frames: 4);
        ui.host.Step(6);

        Assert.Equal(Vector2.zero, content.anchoredPosition);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void Elastic_OverDragged_SpringsBack()
    {
        scroll.movementType = ScrollRect.MovementType.Elastic;

        ui.input.Drag(new Vector2(100, 150), new Vector2(100, 50), frames: 4);
        ui.host.Step(5);
        // Sampled before the 120 further frames in which the content returns, so it shows the
        // stretch itself.
        float stretched = content.anchoredPosition.y;
        ui.host.Step(120);

        Assert.True(stretched < -10, $"content should follow the drag past the edge, at {stretched}");
        Assert.True(stretched > -100, $"the rubber band should give less than the drag, at {stretched}");
        Assert.Equal(0f, content.anchoredPosition.y, 2);
    }

    [Fact]
    public void Velocity_MovesAndDecelerates()
    {
        scroll.velocity = new Vector2(0, 1000);

        ui.host.Step();

        // The speed decays before it moves the content: 1000 × 0.135^(1/60) is about 967, which
        // moves it about 16.1 in a frame of 1/60 second. Moving first would give 16.7.
        float expectedSpeed = 1000 * MathF.Pow(0.135f, 1 / 60f);
        Assert.Equal(expectedSpeed / 60, content.anchoredPosition.y, 2);
        Assert.Equal(expectedSpeed, scroll.velocity.y, 1);
    }

    [Fact]
    public void Velocity_StopsAtTheEndWhenClamped()
    {
        scroll.velocity = new Vector2(0, 100000);

        ui.host.Step(10);

        // A single frame at this speed would cover over 1600 units, far past the range of 400, so
        // the position stops at the end and the speed drops to zero.
        Assert.Equal(400f, content.anchoredPosition.y, 3);
        Assert.Equal(0f, scroll.velocity.y);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void HorizontalPages_VelocitySlidesToTheLastPage()
    {
        scroll.horizontal = true;
        scroll.vertical = false;
        content.sizeDelta = new Vector2(600, 200);
        scroll.horizontalNormalizedPosition = 0.1f;
        float start = content.anchoredPosition.x;

        scroll.velocity = new Vector2(-2500, 0);
        ui.host.Step(60);

        // The horizontal range is 600 - 200 = 400, and scrolling right moves the content left, so
        // 0.1 gives x = -40 and the last page lies at -400.
        Assert.Equal(-40f, start, 3);
        Assert.Equal(-400f, content.anchoredPosition.x, 3);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 4);
        Assert.Equal(0f, content.anchoredPosition.y);
    }

    [Fact]
    public void NormalizedPosition_SetAndRead()
    {
        scroll.verticalNormalizedPosition = 0.25f;

        // (1 - 0.25) × 400 = 300, since the vertical value counts from the bottom.
        Assert.Equal(300f, content.anchoredPosition.y, 3);
        Assert.Equal(0.25f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Wheel_ScrollsDownByTheSensitivity()
    {
        scroll.scrollSensitivity = 30;

        ui.input.MoveTo(new Vector2(100, 100)).Scroll(-2);
        ui.host.Step(2);

        // Two notches down at 30 each; a negative wheel value increases y.
        Assert.Equal(60f, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void Clip_HidesTheContentOutsideTheViewport()
    {
        UiFixture.Create<Image>("Row", content, new Rect(0, 500, 200, 100));

        ui.input.MoveTo(new Vector2(100, 250));
        ui.host.Step();

        List<UiDrawCommand> commands = ui.host.context.uiDrawList.commands;
        // Index 1 relies on exactly one draw command coming before the clip, so another graphic
        // drawn ahead of the content would shift it.
        Assert.Equal(UiDrawCommandType.PushClip, commands[1].type);
        Assert.Equal(new Rect(0, 0, 200, 200), commands[1].rect);
        Assert.False(ui.eventSystem.IsPointerOverGameObject());
    }
}
