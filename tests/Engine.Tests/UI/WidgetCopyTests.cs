/*
 * Covers Object.Instantiate on widget hierarchies, and beside it group alpha, the transform change
 * made by adding a widget, and the draw list after a canvas is destroyed. Tests that look at
 * drawing step the host first and then read the commands from its uiDrawList. xUnit creates the
 * class anew for each test, so no test sees another's canvas.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Screens build rows by instantiating a template and wiring each copy; copies must stand alone.</summary>
public class WidgetCopyTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Instantiate_Button_CopyHasItsOwnListenersAndParts()
    {
        Button template = TestWidgets.CreateButton("Module", ui.canvas.transform, "Template");
        var clicks = new List<string>();
        template.onClick.AddListener(() => clicks.Add("template"));

        // Copied after the template has its listener, so a listener carried over would show up as
        // "template" in clicks.
        Button copy = Object.Instantiate(template, ui.canvas.transform);
        copy.onClick.AddListener(() => clicks.Add("copy"));
        copy.transform.Find("Text")!.GetComponent<Text>()!.text = "Copy";
        copy.onClick.Invoke();

        Assert.Equal(["copy"], clicks);
        // A reference inside the template must point at the copy's own Image, not back at the
        // template's.
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
        Assert.Equal("Template", template.transform.Find("Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Instantiate_LayoutGroupAndToggle_KeepTheirSettings()
    {
        RectTransform list = TestWidgets.CreateRect("List", ui.canvas.transform);
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(1, 2, 3, 4);
        Toggle toggle = TestWidgets.CreateToggle("Done", list, "Done", isOn: true);

        // The toggle is a child of the list, so copying the list copies it too.
        RectTransform copy = Object.Instantiate(list, ui.canvas.transform);

        var copiedLayout = copy.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(3, copiedLayout.padding.top);
        // A shared padding object would let a change to one list move the other's rows.
        Assert.NotSame(layout.padding, copiedLayout.padding);
        Toggle copiedToggle = copy.GetComponentInChildren<Toggle>()!;
        Assert.True(copiedToggle.isOn);
        Assert.NotSame(toggle.graphic, copiedToggle.graphic);
    }

    [Fact]
    public void CanvasGroups_AlphaMultipliesAndIgnoreParentGroupsStartsAfresh()
    {
        RectTransform outer = Outer(0.5f, false);
        Image inner = UiFixture.Create<Image>("Inner", outer, new Rect(0, 0, 1, 1));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Image fresh = UiFixture.Create<Image>("Fresh", outer, new Rect(0, 0, 1, 1));
        CanvasGroup freshGroup = fresh.gameObject.AddComponent<CanvasGroup>();
        freshGroup.alpha = 0.8f;
        freshGroup.ignoreParentGroups = true;

        // The draw list is filled by a frame. Inner multiplies to 0.5 × 0.5 = 0.25, while Fresh
        // ignores the outer 0.5 and keeps 0.8.
        ui.host.Step();

        Assert.Equal([0.25f, 0.8f], ui.host.context.uiDrawList.commands.Select(c => c.color.a));
    }

    /// <summary>
    /// The group object has no graphic, so it adds no command of its own to the draw list.
    /// </summary>
    private RectTransform Outer(float alpha, bool blocks)
    {
        RectTransform outer = UiFixture.CreateRect("Outer", ui.canvas.transform, new Rect(0, 0, 10, 10));
        CanvasGroup group = outer.gameObject.AddComponent<CanvasGroup>();
        group.alpha = alpha;
        group.blocksRaycasts = blocks;
        return outer;
    }

    [Fact]
    public void AddComponent_Widget_GivesThePlainObjectARectTransform()
    {
        var go = new GameObject("Label");
        go.transform.SetParent(ui.canvas.transform, false);

        // Adding Text replaces the plain Transform, so go.transform has to be read again
        // afterwards; a reference taken earlier would be stale. The parent must survive the swap.
        var label = go.AddComponent<Text>();

        Assert.IsType<RectTransform>(go.transform);
        Assert.Same(go.transform, label.rectTransform);
        Assert.Same(ui.canvas.transform, go.transform.parent);
    }

    [Fact]
    public void SceneLoad_DestroyedCanvasesAreNoLongerDrawn()
    {
        ui.Create<Image>("Panel", new Rect(0, 0, 10, 10));
        ui.host.Step();
        // Proves the panel was drawn before, so the empty list at the end is due to the destroyed
        // canvas.
        Assert.Single(ui.host.context.uiDrawList.commands);

        Object.Destroy(ui.canvas.gameObject);
        ui.host.Step(2);

        Assert.Empty(ui.host.context.uiDrawList.commands);
    }
}
