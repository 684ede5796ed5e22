namespace Engine.UI;

/// <summary>Sizes its rect transform to a width-to-height ratio, as large as fits inside its parent and centred there.</summary>
[RequireComponent(typeof(RectTransform))]
public class AspectRatioFitter : MonoBehaviour, ILayoutSelfController
{
    public enum AspectMode { None = 0, FitInParent = 3 }

    public AspectMode aspectMode = AspectMode.None;
    /// <summary>Width over height.</summary>
    public float aspectRatio = 1;

    public void SetLayoutHorizontal() => Fit();

    public void SetLayoutVertical() => Fit();

    private void Fit()
    {
        if (aspectMode != AspectMode.FitInParent || aspectRatio <= 0 || transform.parent is not RectTransform parent)
            return;
        var area = parent.rect;
        var width = Mathf.Min(area.width, area.height * aspectRatio);
        var rect = (RectTransform)transform;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.zero;
        rect.sizeDelta = new Vector2(width, width / aspectRatio);
    }
}
