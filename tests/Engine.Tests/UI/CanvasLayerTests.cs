/*
 * Checks how stacked canvases share the screen, using full overlaps so that only the sorting can
 * decide. Each test lays panels over the same 100 x 100 area, clicks its middle and steps the host
 * twice, once for the press and once for the release. The draw list gives the order from back to
 * front, and the button listeners show which panel took the click.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasLayerTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private static Image Panel(string name, Transform parent, Color color)
    {
        Image image = UiFixture.Create<Image>(name, parent, new Rect(0, 0, 100, 100));
        image.color = color;
        return image;
    }

    [Fact]
    public void NestedCanvas_OverrideSorting_DrawsAndTakesThePointerAtItsOwnOrder()
    {
        RectTransform group = UiFixture.CreateRect("Group", ui.canvas.transform, new Rect(0, 0, 100, 100));
        group.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Panel("Below", ui.canvas.transform, Color.red);
        // The popup sits under the half-transparent group, but its own order of 10 lifts it above
        // Middle at 5.
        var popup = UiFixture.CreateRect("Popup", group, new Rect(0, 0, 100, 100)).gameObject.AddComponent<Canvas>();
        popup.overrideSorting = true;
        popup.sortingOrder = 10;
        Image onPopup = Panel("OnPopup", popup.transform, Color.blue);
        Canvas middle = UiFixture.CreateCanvas("Middle", 5);
        Panel("Middle", middle.transform, Color.green);
        int clicks = 0;
        onPopup.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);

        ui.input.Click(new Vector2(50, 50));
        ui.host.Step(2);

        List<UiDrawCommand> commands = ui.host.context.uiDrawList.commands;
        // The blue panel is drawn last yet keeps the group's alpha of 0.5: overriding the sorting
        // does not cut a canvas off from its parent group.
        Assert.Equal([Color.red, Color.green, new Color(0, 0, 1, 0.5f)], commands.Select(c => c.color));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void EqualSortingOrders_TheCanvasEnabledLastIsOnTop()
    {
        Panel("First", ui.canvas.transform, Color.red).gameObject.AddComponent<Button>();
        Canvas later = UiFixture.CreateCanvas("Later", 0);
        Image top = Panel("Second", later.transform, Color.green);
        var clicked = new List<string>();
        top.gameObject.AddComponent<Button>().onClick.AddListener(() => clicked.Add("Second"));

        ui.input.Click(new Vector2(50, 50));
        ui.host.Step(2);

        Assert.Equal(["Second"], clicked);
    }
}
