/*
 * Checks the state, notifications and visuals of Toggle, ToggleGroup and Slider, which are built
 * by hand on a UiFixture canvas where one unit is one pixel. CreateToggle and CreateSlider
 * assemble the parts and attach listeners that record each change in a list. A test then queues
 * pointer input and steps the host, or sets values directly, and compares the list with the
 * expected sequence. A missing, extra or misordered notification therefore fails as clearly as a
 * wrong value.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ToggleSliderTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Several toggles can share one log, which then shows the order of their changes; the name
    /// tells them apart.
    /// </summary>
    private Toggle CreateToggle(string name, Rect rect, List<(string, bool)> log)
    {
        Image background = ui.Create<Image>(name, rect);
        var toggle = background.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = UiFixture.Create<Image>("Checkmark", background.transform, new Rect(0, 0, rect.width, rect.height));
        toggle.onValueChanged.AddListener(on => log.Add((name, on)));
        return toggle;
    }

    [Fact]
    public void Toggle_Click_FlipsAndNotifies()
    {
        var log = new List<(string, bool)>();
        Toggle toggle = CreateToggle("Skin", new Rect(0, 0, 50, 50), log);

        ui.input.Click(new Vector2(25, 25)).Click(new Vector2(25, 25));
        // One click takes two frames, so this stops after the first of the two queued clicks, and
        // the state must be read before stepping on.
        ui.host.Step(2);
        bool afterFirst = toggle.isOn;
        bool checkShown = toggle.graphic!.enabled;
        ui.host.Step(2);

        Assert.True(afterFirst);
        Assert.True(checkShown);
        Assert.False(toggle.isOn);
        Assert.False(toggle.graphic.enabled);
        Assert.Equal([("Skin", true), ("Skin", false)], log);
    }

    [Fact]
    public void Toggle_SetIsOnWithoutNotify_ChangesSilently()
    {
        var log = new List<(string, bool)>();
        Toggle toggle = CreateToggle("Skin", new Rect(0, 0, 50, 50), log);

        toggle.SetIsOnWithoutNotify(true);

        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic!.enabled);
        Assert.Empty(log);
    }

    [Fact]
    public void ToggleGroup_OneOnAtATime_AndTheLastOneStaysOn()
    {
        var log = new List<(string, bool)>();
        var group = ui.canvas.gameObject.AddComponent<ToggleGroup>();
        Toggle a = CreateToggle("A", new Rect(0, 0, 50, 50), log);
        Toggle b = CreateToggle("B", new Rect(100, 0, 50, 50), log);
        a.group = group;
        b.group = group;
        // Set after both toggles have joined, so the group knows which one is on when the other is
        // clicked.
        a.isOn = true;

        ui.input.Click(new Vector2(125, 25)).Click(new Vector2(125, 25));
        ui.host.Step(4);

        Assert.False(a.isOn);
        Assert.True(b.isOn);
        // Clicking B turns A off before B reports itself on. The second click on B would leave
        // none on, so it changes nothing and adds no entry.
        Assert.Equal([("A", true), ("A", false), ("B", true)], log);
    }

    /// <summary>
    /// The listener is added last, so setting the range and whole numbers leaves no entries in the
    /// list.
    /// </summary>
    private (Slider slider, List<float> values) CreateSlider()
    {
        RectTransform root = UiFixture.CreateRect("Slider", ui.canvas.transform, new Rect(100, 100, 200, 20));
        root.gameObject.AddComponent<Image>();
        var slider = root.gameObject.AddComponent<Slider>();
        RectTransform fillArea = Stretched("Fill Area", root);
        slider.fillRect = Stretched("Fill", fillArea);
        slider.fillRect.gameObject.AddComponent<Image>();
        RectTransform handleArea = Stretched("Handle Slide Area", root);
        slider.handleRect = UiFixture.CreateRect("Handle", handleArea, new Rect(0, 0, 20, 20));
        slider.handleRect.gameObject.AddComponent<Image>();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        return (slider, values);
    }

    /// <summary>
    /// With no size of its own and its upper anchor at the parent's far corner, the rectangle fills
    /// its parent and follows the anchors the slider sets.
    /// </summary>
    private static RectTransform Stretched(string name, Transform parent)
    {
        RectTransform rect = UiFixture.CreateRect(name, parent, new Rect(0, 0, 0, 0));
        rect.anchorMax = Vector2.one;
        return rect;
    }

    [Fact]
    public void Slider_PressAndDrag_SetWholeValuesAndMoveTheFill()
    {
        (Slider slider, List<float> values) = CreateSlider();

        ui.input.Press(new Vector2(160, 110)).MoveTo(new Vector2(280, 110)).Release();
        ui.host.Step(3);

        // The track runs from x = 100 to 300: 160 is 60 / 200 of it, giving 3 of 10, and 280 is
        // 180 / 200, giving 9.
        Assert.Equal([3f, 9f], values);
        Assert.Equal(0.9f, slider.fillRect!.anchorMax.x, 5);
        Assert.Equal(0.9f, slider.handleRect!.anchorMin.x, 5);
        UiAssert.RectEqual(Rect.MinMaxRect(100, 100, 280, 120), slider.fillRect.GetScreenRect());
    }

    [Fact]
    public void Slider_Value_ClampsRoundsAndSetsWithoutNotify()
    {
        (Slider slider, List<float> values) = CreateSlider();

        slider.value = 20;
        slider.value = 3.4f;
        slider.SetValueWithoutNotify(7);

        // 20 is clamped to 10 and 3.4 rounded to 3 before listeners hear of it; the silent 7
        // changes the value but is missing here.
        Assert.Equal([10f, 3f], values);
        Assert.Equal(7f, slider.value);
        Assert.Equal(0.7f, slider.normalizedValue, 5);
    }
}
