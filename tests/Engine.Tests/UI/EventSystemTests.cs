/*
 * Checks how pointer input reaches widgets: clicks, hover, press colours and the choice of the
 * current event system. The tests place widgets at known screen positions, queue input with
 * ui.input and then step the host, which plays the queue frame by frame. A click needs two frames,
 * one for the press and one for the release, so the number of steps must cover what was queued.
 * Results are read from the lists filled by the click listeners, the button states or the draw
 * list.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The image serves both as the area that takes the pointer and as the graphic the button
    /// tints. The returned list gains the button's name at each click, so it shows how often the
    /// button fired as well as whether it did. Without a parent the button goes on the fixture's
    /// canvas.
    /// </summary>
    private (Button button, List<string> clicks) CreateButton(string name, Rect rect, Transform? parent = null)
    {
        Image image = UiFixture.Create<Image>(name, parent ?? ui.canvas.transform, rect);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add(name));
        return (button, clicks);
    }

    [Fact]
    public void Click_PressAndReleaseInside_InvokesOnClick()
    {
        (_, List<string> clicks) = CreateButton("OK", new Rect(100, 100, 200, 80));

        ui.input.Click(new Vector2(150, 120));
        ui.host.Step(2);

        Assert.Equal(["OK"], clicks);
    }

    [Fact]
    public void Click_ReleasedOutside_DoesNotInvoke()
    {
        (_, List<string> clicks) = CreateButton("OK", new Rect(100, 100, 200, 80));

        // Press, move and release take a frame each, hence the three steps. The release lands
        // outside the button, which cancels the click.
        ui.input.Press(new Vector2(150, 120)).MoveTo(new Vector2(500, 500)).Release();
        ui.host.Step(3);

        Assert.Empty(clicks);
    }

    [Fact]
    public void Click_OnChildText_BubblesToTheButton()
    {
        (Button button, List<string> clicks) = CreateButton("OK", new Rect(100, 100, 200, 80));
        // The text covers the whole button and is hit first. It has no click handler, so the click
        // goes up to its parent.
        UiFixture.Create<Text>("Text", button.transform, new Rect(0, 0, 200, 80)).text = "OK";

        ui.input.Click(new Vector2(150, 120));
        ui.host.Step(2);

        Assert.Equal(["OK"], clicks);
    }

    [Fact]
    public void Click_OverlappingWidgets_GoesToTheTopMost()
    {
        (_, List<string> first) = CreateButton("First", new Rect(100, 100, 200, 80));
        (_, List<string> second) = CreateButton("Second", new Rect(150, 100, 200, 80));
        Canvas front = UiFixture.CreateCanvas("Front", 1);
        (_, List<string> onFront) = CreateButton("OnFront", new Rect(0, 0, 120, 120), front.transform);

        // (200, 120) lies in First and Second, and Second wins as the later sibling. (110, 110)
        // lies in First and OnFront, where the canvas with order 1 wins. First is hit both times
        // but covered both times.
        ui.input.Click(new Vector2(200, 120)).Wait().Click(new Vector2(110, 110));
        ui.host.Step(5);

        Assert.Empty(first);
        Assert.Equal(["Second"], second);
        Assert.Equal(["OnFront"], onFront);
    }

    [Fact]
    public void Click_ThroughNonBlockingGroup_ReachesTheWidgetBelow()
    {
        (_, List<string> below) = CreateButton("Below", new Rect(100, 100, 200, 80));
        Image overlay = ui.Create<Image>("Overlay", new Rect(0, 0, 1920, 1080));
        CanvasGroup group = overlay.gameObject.AddComponent<CanvasGroup>();

        ui.input.Click(new Vector2(150, 120));
        ui.host.Step(2);
        // The full-screen overlay swallows the first click. Only the second one, made after this
        // change, may reach the button, so the list holds one entry and not two.
        group.blocksRaycasts = false;
        ui.input.Click(new Vector2(150, 120));
        ui.host.Step(2);

        Assert.Equal(["Below"], below);
    }

    /// <summary>
    /// Either switch alone is enough to disable the button, whether it is its own or that of a
    /// group above it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Click_NotInteractable_DoesNotInvoke(bool buttonInteractable, bool groupInteractable)
    {
        (Button button, List<string> clicks) = CreateButton("OK", new Rect(100, 100, 200, 80));
        button.interactable = buttonInteractable;
        ui.canvas.gameObject.AddComponent<CanvasGroup>().interactable = groupInteractable;

        ui.input.Click(new Vector2(150, 120));
        ui.host.Step(2);

        Assert.Empty(clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);
    }

    [Fact]
    public void Click_RaycastTargetOffOrInactive_IsIgnored()
    {
        (Button button, List<string> clicks) = CreateButton("OK", new Rect(100, 100, 200, 80));
        ((Image)button.targetGraphic!).raycastTarget = false;
        (Button hidden, List<string> hiddenClicks) = CreateButton("Hidden", new Rect(100, 100, 200, 80));
        // Both buttons cover the same spot, so the click would hit one of them if either still
        // took the pointer.
        hidden.gameObject.SetActive(false);

        ui.input.Click(new Vector2(150, 120));
        ui.host.Step(2);

        Assert.Empty(clicks);
        Assert.Empty(hiddenClicks);
    }

    [Fact]
    public void IsPointerOverGameObject_AnswersForThePointerAndTouches()
    {
        ui.Create<Image>("Panel", new Rect(0, 0, 500, 500));
        Image passThrough = ui.Create<Image>("Label", new Rect(600, 0, 100, 100));
        passThrough.raycastTarget = false;

        ui.input.MoveTo(new Vector2(100, 100));
        ui.host.Step();
        bool overPanel = ui.eventSystem.IsPointerOverGameObject();
        ui.input.MoveTo(new Vector2(650, 50));
        ui.host.Step();
        bool overLabel = ui.eventSystem.IsPointerOverGameObject();
        // The press puts pointer 0 over Panel, while no touch has the id 3. The two earlier
        // answers are stored first, because each call reports the state after the latest step.
        ui.input.Press(new Vector2(10, 10));
        ui.host.Step();

        Assert.True(overPanel);
        Assert.False(overLabel);
        Assert.True(EventSystem.current!.IsPointerOverGameObject(0));
        Assert.False(EventSystem.current.IsPointerOverGameObject(3));
    }

    [Fact]
    public void Hover_EnterAndExit_HighlightTheButton()
    {
        (Button button, _) = CreateButton("OK", new Rect(100, 100, 200, 80));

        ui.input.MoveTo(new Vector2(150, 120));
        ui.host.Step();
        // The state is read before the pointer moves away, since the next step changes it.
        Selectable.SelectionState over = button.currentSelectionState;
        ui.input.MoveTo(new Vector2(900, 900));
        ui.host.Step();

        Assert.Equal(Selectable.SelectionState.Highlighted, over);
        Assert.Equal(Selectable.SelectionState.Normal, button.currentSelectionState);
    }

    [Fact]
    public void Press_FadesTheTargetGraphicToThePressedColour()
    {
        (Button button, _) = CreateButton("OK", new Rect(100, 100, 200, 80));
        Color normal = ColorBlock.defaultColorBlock.normalColor, pressed = ColorBlock.defaultColorBlock.pressedColor;

        // The default fade takes 0.1 s: halfway after 3 frames of 1/60 s, done after 6.
        ui.input.Press(new Vector2(150, 120)).Wait(6);
        ui.host.Step();
        // The fade starts in the press frame, so that frame still shows the normal colour.
        // Assert.Single also requires the button's image to be the only thing drawn.
        Color atPress = Assert.Single(ui.host.context.uiDrawList.commands).color;
        ui.host.Step(3);
        Color halfway = Assert.Single(ui.host.context.uiDrawList.commands).color;
        ui.host.Step(3);
        Color done = Assert.Single(ui.host.context.uiDrawList.commands).color;

        Assert.Equal(Selectable.SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(normal, atPress);
        Assert.Equal(Color.Lerp(normal, pressed, 0.5f), halfway);
        Assert.Equal(pressed, done);
    }

    [Fact]
    public void Current_SwitchedOff_AnotherEnabledSystemTakesOver()
    {
        EventSystem other = new GameObject("Other EventSystem").AddComponent<EventSystem>();
        ui.eventSystem.enabled = true;
        // Sets the current system explicitly, so the test does not depend on which one took over
        // when the second was added.
        EventSystem.current = ui.eventSystem;

        ui.eventSystem.gameObject.SetActive(false);

        Assert.Same(other, EventSystem.current);
    }

    [Fact]
    public void NoEventSystem_NoClicks()
    {
        (_, List<string> clicks) = CreateButton("OK", new Rect(100, 100, 200, 80));
        // No other system is there to take over, so current becomes null and the queued click
        // reaches nobody.
        ui.eventSystem.enabled = false;

        ui.input.Click(new Vector2(150, 120));
        ui.host.Step(2);

        Assert.Null(EventSystem.current);
        Assert.Empty(clicks);
    }
}
