/*
 * Checks the widgets that TestWidgets builds by running them in a headless host: a test creates a
 * widget, steps the host so that layout and input are processed, then reads values, child objects
 * or screen rectangles. xUnit makes a new instance for each test case, so each starts with its own
 * host and canvas, and Dispose ends the host afterwards. Input calls queue actions that later
 * steps play, so asserts on a click come after a step. Widget sizes are in canvas units, while
 * pointer positions and screen rectangles are in pixels.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Widgets built by the factory on a 1280 × 720 screen, where one canvas unit is 2/3 of a pixel.</summary>
public class TestWidgetsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in written order, so the host exists before the canvas is created;
    /// keep this one first.
    /// </summary>
    private readonly Host host = Host.CreateHeadless(1280, 720);
    private readonly Canvas canvas = TestWidgets.CreateCanvas("Canvas");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns pixels, the space the pointer input uses, so a test can click a widget wherever the
    /// canvas scale puts it. The cast throws for a transform that is not a RectTransform.
    /// </summary>
    private static Vector2 CentreOf(Component widget) => ((RectTransform)widget.transform).GetScreenRect().center;

    [Fact]
    public void CreateCanvas_AddsOneEventSystem()
    {
        // The field canvas came first, so a call that added an event system each time would leave
        // two and fail the Single check.
        TestWidgets.CreateCanvas("Second", 1);

        Assert.NotNull(EventSystem.current);
        Assert.Single(Object.FindObjectsOfType<EventSystem>());
    }

    [Fact]
    public void SceneBuilds_WithTwoCanvases_GetOneWorkingEventSystem()
    {
        int clicks = 0;
        SceneManager.RegisterScene("Two Canvases", () =>
        {
            TestWidgets.CreateCanvas("Back");
            Canvas front = TestWidgets.CreateCanvas("Front", 1);
            // Anchored at the lower left corner, 300 units become 200 pixels, so the click at (50,
            // 50) lands inside the button.
            RectTransformLayout.Place((RectTransform)TestWidgets.CreateButton("Go", front.transform, "Go").transform, Vector2.zero, Vector2.zero, new Vector2(300, 300))
                .GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        });

        SceneManager.LoadScene("Two Canvases");
        host.Step();
        host.input!.Click(new Vector2(50, 50));
        host.Step(2);

        Assert.Single(Object.FindObjectsOfType<EventSystem>());
        Assert.NotNull(EventSystem.current);
        // A count of 0 would mean that no event system handled the pointer, and 2 that the click
        // was handled twice.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SceneBuild_ScrollPositionSetWhileBuilding_UsesTheLaidOutList()
    {
        ScrollRect? scroll = null;
        Vector2 sizeWhileBuilding = default;
        SceneManager.RegisterScene("List", () =>
        {
            Canvas list = TestWidgets.CreateCanvas("List");
            scroll = TestWidgets.CreateScrollView("Rows", list.transform, horizontal: false, vertical: true, size: new Vector2(400, 300));
            // With forced expansion off, the rows keep their preferred 60 units, which makes the
            // total height predictable.
            scroll.content!.gameObject.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
            for (int i = 0; i < 10; i++)
                TestWidgets.CreateButton($"Row {i}", scroll.content, $"Row {i}").gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
            // Lays the rows out at once, inside the build callback, so that the size read next and
            // the scroll position set after it use the full 600-unit column.
            LayoutRebuilder.ForceRebuildLayoutImmediate(scroll.content);
            sizeWhileBuilding = scroll.content.rect.size;
            scroll.verticalNormalizedPosition = 0;
        });

        SceneManager.LoadScene("List");
        host.Step(2);

        Assert.Equal(new Vector2(400, 600), sizeWhileBuilding);
        // Ten rows of 60 make 600 units and the viewport shows 300, so the bottom is reached at an
        // offset of 600 - 300 = 300.
        Assert.Equal(300f, scroll!.content!.anchoredPosition.y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void CreateButton_ClickableWithItsLabelChild()
    {
        Button button = TestWidgets.CreateButton("Start", canvas.transform, "Start");
        RectTransformLayout.Place(button.GetComponent<RectTransform>()!, new Vector2(0, 1), new Vector2(30, -30), new Vector2(300, 90));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();

        host.input!.Click(CentreOf(button));
        host.Step(2);

        Assert.Equal(1, clicks);
        Assert.Equal("Start", button.transform.Find("Text")!.GetComponent<Text>()!.text);
        // 30 units are 20 pixels and the size is 200 by 60, so the top edge is 720 - 20 = 700 and
        // the bottom edge 700 - 60 = 640.
        UiAssert.RectEqual(Rect.MinMaxRect(20, 640, 220, 700), ((RectTransform)button.transform).GetScreenRect());
    }

    [Fact]
    public void CreateToggle_HasTheStandardChildren()
    {
        Toggle toggle = TestWidgets.CreateToggle("Mute", canvas.transform, "Mute", isOn: true);
        host.Step();

        // Clicks the child instead of the root, so the press has to reach the toggle through its
        // background.
        host.input!.Click(CentreOf(toggle.transform.Find("Background")!));
        host.Step(2);

        Assert.False(toggle.isOn);
        Assert.False(toggle.transform.Find("Background/Checkmark")!.GetComponent<Image>()!.enabled);
        Assert.Equal("Mute", toggle.transform.Find("Label")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CreateToggle_CheckmarkFollowsTheStartState(bool isOn)
    {
        Toggle toggle = TestWidgets.CreateToggle("Mute", canvas.transform, "Mute", isOn);

        host.Step();

        Assert.Equal(isOn, toggle.graphic!.enabled);
        // The background is one quad and a visible checkmark the second; the label is drawn as
        // text and is not counted.
        Assert.Equal(isOn ? 2 : 1, host.context.uiDrawList.commands.Count(c => c.type == UiDrawCommandType.Quad));
    }

    [Fact]
    public void CreateSlider_PressAtTheMiddle_GivesTheMiddleValue()
    {
        Slider slider = TestWidgets.CreateSlider("Gain", canvas.transform, 0, 100, 10);
        host.Step();

        // The start value is 10, so a result of 50 can come only from the press, halfway along the
        // range 0 to 100.
        host.input!.Click(CentreOf(slider));
        host.Step(2);

        Assert.Equal(50f, slider.value, 3);
        Assert.NotNull(slider.transform.Find("Fill Area/Fill"));
        Assert.NotNull(slider.transform.Find("Handle Slide Area/Handle"));
    }

    [Fact]
    public void CreateScrollView_WithScrollbar_FollowsTheContentAndDrivesIt()
    {
        ScrollRect scroll = TestWidgets.CreateScrollView("List", canvas.transform, horizontal: false, vertical: true, size: new Vector2(400, 300), scrollbarWidth: 30);
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.content!.gameObject.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
        for (int i = 0; i < 10; i++)
            TestWidgets.CreateButton($"Row {i}", scroll.content, $"Row {i}").gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
        host.Step();
        Scrollbar bar = scroll.verticalScrollbar!;
        float sizeAtStart = bar.size, valueAtStart = bar.value;

        scroll.verticalNormalizedPosition = 0.5f;
        host.Step();
        float valueAfterScroll = bar.value;
        // Drives the link the other way: the scroll position moved the bar before, now the bar has
        // to move the content to its end.
        bar.value = 0;
        host.Step();

        // The 30-unit scrollbar takes its width from the viewport: 400 - 30 = 370.
        Assert.Equal(370f, scroll.content.rect.width);
        // The handle size is the visible share of the content, 300 / 600; the value 1 below stands
        // for the top of the list.
        Assert.Equal(0.5f, sizeAtStart, 4);
        Assert.Equal(1f, valueAtStart, 4);
        Assert.Equal(0.5f, valueAfterScroll, 4);
        Assert.Equal(300f, scroll.content.anchoredPosition.y, 3);
        Rect track = ((RectTransform)bar.transform).GetScreenRect();
        // At value 0 the half-size handle sits at the lower end, so it shares the track's origin
        // and has half its height.
        UiAssert.RectEqual(new Rect(track.x, track.y, track.width, track.height / 2), bar.handleRect!.GetScreenRect());
    }

    [Fact]
    public void Scrollbar_DragTheHandle_MovesTheValueWithThePointer()
    {
        Scrollbar bar = TestWidgets.CreateScrollbar("Bar", canvas.transform, Scrollbar.Direction.BottomToTop, new Vector2(30, 600));
        bar.size = 0.25f;
        bar.value = 0;
        host.Step();
        Rect track = ((RectTransform)bar.transform).GetScreenRect();
        Vector2 handleCentre = bar.handleRect!.GetScreenRect().center;

        // The handle is a quarter of the 400-pixel track: the remaining 300 pixels are the value's range.
        host.input!.Press(handleCentre).MoveTo(handleCentre + new Vector2(0, 150), 3).Release();
        // Five frames cover the press, the three move steps and the release.
        host.Step(5);

        Assert.Equal(400f, track.height, 3);
        // The pointer moved 150 of the 300 free pixels, which is half the range.
        Assert.Equal(0.5f, bar.value, 3);
    }

    [Fact]
    public void CreateInputField_TypesIntoItsText()
    {
        InputField field = TestWidgets.CreateInputField("Email", canvas.transform, "E-mail");
        host.Step();

        // The line break ends the entry and must not become part of the text, as the asserts below
        // check.
        host.input!.Click(CentreOf(field)).Type("a@b.c\n");
        host.Step(3);

        Assert.Equal("a@b.c", field.text);
        Assert.Equal("a@b.c", field.transform.Find("Text")!.GetComponent<Text>()!.text);
        Assert.False(field.transform.Find("Placeholder")!.GetComponent<Text>()!.enabled);
    }

    [Fact]
    public void CreateScrollView_ContentGrowsWithRowsAndScrolls()
    {
        ScrollRect scroll = TestWidgets.CreateScrollView("List", canvas.transform, horizontal: false, vertical: true, size: new Vector2(400, 300));
        scroll.content!.gameObject.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
        for (int i = 0; i < 10; i++)
        {
            Button row = TestWidgets.CreateButton($"Row {i}", scroll.content, $"Row {i}");
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
        }
        host.Step();

        // No step follows, so the new position has to reach the content within the setter itself.
        scroll.verticalNormalizedPosition = 0;

        Assert.Equal(600f, scroll.content.rect.height);
        Assert.Equal(400f, scroll.content.rect.width);
        Assert.Equal(300f, scroll.content.anchoredPosition.y, 3);
        Assert.NotNull(scroll.transform.Find("Viewport/Content/Row 9"));
    }
}
