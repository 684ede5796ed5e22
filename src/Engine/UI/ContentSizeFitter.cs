/*
 * Each layout method handles one axis through Fit, which asks LayoutUtility for a size and writes
 * it to the object's own rect, so width and height can follow different modes.
 */
namespace Engine.UI;

/// <summary>Sizes its own rect transform to the min or preferred size its object's layout elements report.</summary>
[RequireComponent(typeof(RectTransform))]
public class ContentSizeFitter : MonoBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);

    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        var rect = (RectTransform)transform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // The cast relies on RectTransform.Axis numbering horizontal 0 and vertical 1, as the
        // callers of Fit do.
        rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
