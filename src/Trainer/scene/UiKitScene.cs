/*
 * Builds bare UI elements through UiKit and pins their left-middle point to the parent's
 * left-middle, so an x offset moves the left end.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.SceneControl;

/// <summary>Small themed pieces the simulator's overlays draw at run time (scale ticks and their labels).</summary>
public static class UiKitScene
{
    /// <summary>
    /// Sets no size: the rect keeps the one UiKit.Panel gave it until the caller changes it.
    /// </summary>
    public static RectTransform Line(RectTransform parent, string name, Color color)
    {
        var image = UiKit.Panel(parent, name, color);
        var rect = image.rectTransform;
        rect.anchorMin = rect.anchorMax = new Vector2(0, 0.5f);
        rect.pivot = new Vector2(0, 0.5f);
        return rect;
    }

    public static Text SmallText(RectTransform parent, string name)
    {
        var text = UiKit.Label(parent, name, "", Theme.SmallSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        var rect = text.rectTransform;
        rect.anchorMin = rect.anchorMax = new Vector2(0, 0.5f);
        rect.pivot = new Vector2(0, 0.5f);
        // Because the anchors coincide, this is the absolute size, reaching 10 units above and
        // below the pivot.
        rect.sizeDelta = new Vector2(40, 20);
        return text;
    }
}
