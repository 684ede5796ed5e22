/*
 * Checks the list of draw commands that a frame produces from the canvases: order, rectangles,
 * colours, clipping, fills and effects. A test builds widgets on a UiFixture canvas, steps the
 * host through Frame, and compares the commands by index, where a later command is drawn on top.
 * The shared fixture maps one unit to one pixel, so expected rectangles equal the ones given.
 * Tests of scaling create a second, smaller fixture and step that one instead.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UiDrawListTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The commands come from the step, so widgets have to be fully set up before this is called.
    /// </summary>
    private List<UiDrawCommand> Frame()
    {
        ui.host.Step();
        return ui.host.context.uiDrawList.commands;
    }

    [Fact]
    public void Canvas_DrawsBackToFrontWithGroupAlphaAndClips()
    {
        Image panel = ui.Create<Image>("Panel", new Rect(100, 100, 400, 300));
        panel.color = new Color(1, 0, 0, 0.8f);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        RawImage picture = UiFixture.Create<RawImage>("Picture", panel.transform, new Rect(10, 10, 50, 50));
        RectTransform viewport = UiFixture.CreateRect("Viewport", panel.transform, new Rect(100, 0, 100, 100));
        viewport.gameObject.AddComponent<RectMask2D>();
        Text label = UiFixture.Create<Text>("Label", viewport, new Rect(0, 0, 300, 24));
        label.text = "Hi";
        label.fontSize = 20;
        ui.Create<Image>("Top", new Rect(0, 0, 10, 10));

        List<UiDrawCommand> commands = Frame();

        // Parents come before children and siblings follow creation order. The mask adds no quad
        // of its own, but wraps its children in a push and a pop, so the last image is drawn
        // unclipped.
        Assert.Equal(
            [UiDrawCommandType.Quad, UiDrawCommandType.Quad, UiDrawCommandType.PushClip, UiDrawCommandType.Text, UiDrawCommandType.PopClip, UiDrawCommandType.Quad],
            commands.Select(c => c.type));
        Assert.Equal(new Rect(100, 100, 400, 300), commands[0].rect);
        // The group's alpha multiplies the panel's own, 0.8 × 0.5 = 0.4, and reaches its children
        // as well: the opaque picture ends at 0.5.
        Assert.Equal(0.4f, commands[0].color.a, 5);
        Assert.Equal(new Rect(110, 110, 50, 50), commands[1].rect);
        Assert.Equal(0.5f, commands[1].color.a, 5);
        Assert.Equal(new Rect(200, 100, 100, 100), commands[2].rect);
        Assert.Equal("Hi", commands[3].text);
        Assert.Equal(20f, commands[3].fontSize);
        Assert.Equal(new Rect(200, 100, 20, 24), commands[3].rect);
        Assert.Equal(new Rect(0, 0, 10, 10), commands[5].rect);
    }

    [Fact]
    public void Canvases_DrawInSortingOrder()
    {
        // Created second but given order 5; the fixture's own canvas still has to be drawn first.
        Canvas front = UiFixture.CreateCanvas("Front", 5);
        UiFixture.Create<Image>("InFront", front.transform, new Rect(0, 0, 1, 1)).color = Color.blue;
        ui.Create<Image>("Behind", new Rect(0, 0, 2, 2)).color = Color.green;

        List<UiDrawCommand> commands = Frame();

        Assert.Equal([Color.green, Color.blue], commands.Select(c => c.color));
    }

    [Fact]
    public void InactiveTransparentAndDisabled_AreNotDrawn()
    {
        ui.Create<Image>("Inactive", new Rect(0, 0, 1, 1)).gameObject.SetActive(false);
        Image hiddenByGroup = ui.Create<Image>("Faded", new Rect(0, 0, 1, 1));
        hiddenByGroup.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        // Has no group of its own, so it can be hidden only by the zero alpha of its parent.
        UiFixture.Create<Image>("UnderFaded", hiddenByGroup.transform, new Rect(0, 0, 1, 1));
        ui.Create<Image>("Disabled", new Rect(0, 0, 1, 1)).enabled = false;

        Assert.Empty(Frame());
    }

    [Fact]
    public void ScaledCanvas_ScalesRectsAndFontSizes()
    {
        using var small = new UiFixture(1280, 720);
        Text label = small.Create<Text>("Label", new Rect(300, 600, 600, 60));
        label.text = "abc";
        label.fontSize = 30;

        small.host.Step();

        UiDrawCommand run = Assert.Single(small.host.context.uiDrawList.commands);
        // 1280 pixels make the scale 2/3, so size 30 becomes 20 and x = 300 becomes 200.
        Assert.Equal(20f, run.fontSize, 4);
        Assert.Equal(200f, run.rect.x, 3);
        // The label's top edge is at 660 units, or 440 pixels, and the 24-pixel line hangs down
        // from it.
        Assert.Equal(440f - 24f, run.rect.y, 3);
        Assert.Equal(30f, run.rect.width, 3);
    }

    /// <summary>
    /// A quarter of the 100 by 40 bar is 25 wide or 10 high. Origin 0 fills from the left or
    /// bottom; origin 1 fills from the far side, so the piece starts at 100 - 25 = 75 or 40 - 10 =
    /// 30.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0f, 0f, 25f, 40f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 75f, 0f, 25f, 40f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0f, 0f, 100f, 10f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0f, 30f, 100f, 10f)]
    public void FilledImage_LinearFill_CropsRectAndUv(Image.FillMethod method, int origin, float x, float y, float width, float height)
    {
        Image bar = ui.Create<Image>("Bar", new Rect(0, 0, 100, 40));
        bar.type = Image.Type.Filled;
        bar.fillMethod = method;
        bar.fillOrigin = origin;
        bar.fillAmount = 0.25f;

        UiDrawCommand quad = Assert.Single(Frame());

        Assert.Equal(new Rect(x, y, width, height), quad.rect);
        // The texture is cropped by the same fractions as the rectangle, so the picture is cut off
        // and not squeezed.
        Assert.Equal(new Rect(x / 100, y / 40, width / 100, height / 40), quad.uvRect);
    }

    [Fact]
    public void FilledImage_Radial_CarriesTheFillForTheBackend()
    {
        Image pie = ui.Create<Image>("Pie", new Rect(0, 0, 100, 100));
        pie.type = Image.Type.Filled;
        pie.fillMethod = Image.FillMethod.Radial360;
        pie.fillOrigin = (int)Image.Origin360.Top;
        // Above the full amount on purpose: the command must carry it clamped to 1.
        pie.fillAmount = 1.5f;

        UiDrawCommand quad = Assert.Single(Frame());

        Assert.True(quad.radialFill);
        Assert.Equal(1f, quad.fillAmount);
        Assert.Equal(2, quad.fillOrigin);
        Assert.True(quad.fillClockwise);
    }

    /// <summary>
    /// The larger side sets the scale and the rest is split evenly. A 200 by 100 sprite shrinks to
    /// 100 by 50, leaving 25 below and above; a 50 by 100 one keeps its size, with 25 on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 0f, 25f, 100f, 50f)]
    [InlineData(50, 100, 25f, 0f, 50f, 100f)]
    public void PreserveAspect_FitsTheSpriteInsideTheRect(int spriteWidth, int spriteHeight, float x, float y, float width, float height)
    {
        Image logo = ui.Create<Image>("Logo", new Rect(0, 0, 100, 100));
        logo.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre shifts the rectangle, and this puts it back to 0 to 100
        // on both axes.
        logo.rectTransform.anchoredPosition = new Vector2(50, 50);
        logo.sprite = Sprite.Create(new Texture2D(spriteWidth, spriteHeight), new Rect(0, 0, spriteWidth, spriteHeight), new Vector2(0.5f, 0.5f));
        logo.preserveAspect = true;

        UiDrawCommand quad = Assert.Single(Frame());

        UiAssert.RectEqual(new Rect(x, y, width, height), quad.rect);
    }

    [Fact]
    public void Shadow_DrawsAMovedDarkCopyBehindTheText()
    {
        using var small = new UiFixture(960, 540);
        Text label = small.Create<Text>("Label", new Rect(0, 0, 400, 40));
        label.text = "Depth";
        label.color = new Color(1, 1, 1, 0.8f);
        var shadow = label.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(4, -4);

        small.host.Step();

        List<UiDrawCommand> commands = small.host.context.uiDrawList.commands;
        Assert.Equal(2, commands.Count);
        // The shadow fades with its text: its own alpha of 0.5 times the text's 0.8 gives 0.4.
        Assert.Equal(new Color(0, 0, 0, 0.4f), commands[0].color);
        Assert.Equal(new Color(1, 1, 1, 0.8f), commands[1].color);
        // At 960 pixels one unit is half a pixel, so the distance (4, -4) becomes 2 right and 2
        // down.
        Assert.Equal(commands[1].rect.x + 2, commands[0].rect.x, 4);
        Assert.Equal(commands[1].rect.y - 2, commands[0].rect.y, 4);
    }

    [Fact]
    public void Outline_DrawsFourCopies()
    {
        Image badge = ui.Create<Image>("Badge", new Rect(100, 100, 10, 10));
        badge.gameObject.AddComponent<Outline>().effectDistance = new Vector2(2, 3);

        List<UiDrawCommand> commands = Frame();

        Assert.Equal(5, commands.Count);
        // The copies come first, shifted by both signs of (2, 3), from (+2, +3) here to (-2, -3)
        // at index 3. The image itself follows at index 4, so it covers them.
        Assert.Equal(new Rect(102, 103, 10, 10), commands[0].rect);
        Assert.Equal(new Rect(98, 97, 10, 10), commands[3].rect);
        Assert.Equal(new Rect(100, 100, 10, 10), commands[4].rect);
    }

    [Fact]
    public void Backend_ReceivesTheFramesDrawList()
    {
        ui.Create<Image>("Panel", new Rect(0, 0, 10, 10));

        Frame();

        var backend = Assert.IsType<HeadlessRenderBackend>(ui.host.context.renderBackend);
        // Tests for the same instance, because a backend holding another list could show different
        // commands from those checked here.
        Assert.Same(ui.host.context.uiDrawList, backend.lastUiDrawList);
    }

    [Fact]
    public void SlicedImage_KeepsBordersAndStretchesTheCentre()
    {
        var texture = new Texture2D(30, 30);
        Image frame = ui.Create<Image>("Frame", new Rect(0, 0, 100, 60));
        frame.sprite = Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(10, 10, 10, 10));
        frame.type = Image.Type.Sliced;

        List<UiDrawCommand> commands = Frame();

        Assert.Equal(9, commands.Count);
        // The 10-pixel borders keep their size, so the centre takes what is left of 100 by 60: x
        // from 10 to 90 and y from 10 to 50. Pieces start at the lower left, which puts the centre
        // at index 4.
        Assert.Equal(Rect.MinMaxRect(10, 10, 90, 50), commands[4].rect);
        // A border of 10 in a 30-pixel texture is a third, which floats cannot hold exactly, hence
        // the rounded comparison.
        UiAssert.RectEqual(Rect.MinMaxRect(1 / 3f, 1 / 3f, 2 / 3f, 2 / 3f), commands[4].uvRect);
        Assert.Equal(Rect.MinMaxRect(0, 0, 10, 10), commands[0].rect);
        Assert.All(commands, c => Assert.Same(texture, c.texture));
    }
}
