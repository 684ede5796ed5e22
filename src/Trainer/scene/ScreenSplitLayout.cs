using Engine;
using Engine.UI;

namespace Trainer.SceneControl;

/// <summary>
/// Keeps the simulator screen's two halves where the split rule puts them: in landscape the 3-D view on the
/// left and the sonogram on the right, in portrait the sonogram on top and the 3-D view below.
/// </summary>
public sealed class ScreenSplitLayout : MonoBehaviour
{
    public RectTransform? bodyHalf;
    public RectTransform? sonogramHalf;
    /// <summary>A thin line along the split.</summary>
    public RectTransform? divider;

    void Update() => Apply(ScreenX.GetScreenOrientation());

    public void Apply(ScreenOrientationKind orientation)
    {
        bool landscape = orientation == ScreenOrientationKind.Landscape;
        Span(bodyHalf, Vector2.zero, landscape ? new Vector2(0.5f, 1) : new Vector2(1, 0.5f));
        Span(sonogramHalf, landscape ? new Vector2(0.5f, 0) : new Vector2(0, 0.5f), Vector2.one);
        if (divider == null) return;
        Span(divider, landscape ? new Vector2(0.5f, 0) : new Vector2(0, 0.5f), landscape ? new Vector2(0.5f, 1) : new Vector2(1, 0.5f));
        divider.sizeDelta = landscape ? new Vector2(2, 0) : new Vector2(0, 2);
    }

    static void Span(RectTransform? rect, Vector2 min, Vector2 max)
    {
        if (rect == null || (rect.anchorMin == min && rect.anchorMax == max)) return;
        rect.anchorMin = min;
        rect.anchorMax = max;
        rect.offsetMin = rect.offsetMax = Vector2.zero;
    }
}
