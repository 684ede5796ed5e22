namespace Engine.UI;

/// <summary>
/// The root of a screen of widgets. A root canvas in screen space covers the whole screen: every frame its rect
/// transform is set to the screen size divided by <see cref="scaleFactor"/> (from a <see cref="CanvasScaler"/> on
/// the same object, else 1), scaled by that factor and centred, so that one canvas unit is
/// <see cref="scaleFactor"/> screen pixels and world positions under it are screen pixels (origin bottom-left,
/// y up). Canvases draw in ascending <see cref="sortingOrder"/> (equal orders in the order they were enabled);
/// higher orders are drawn on top and receive the pointer first. Canvases nested under another canvas are
/// part of their root canvas unless they set <see cref="overrideSorting"/>. World-space canvases are neither
/// drawn nor hit.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Canvas : MonoBehaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>A nested canvas with this set is drawn and hit-tested at its own <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting;

    /// <summary>Screen pixels per canvas unit, as last fitted to the screen.</summary>
    public float scaleFactor { get; private set; } = 1;

    public RectTransform rectTransform => (RectTransform)transform;

    public bool isRootCanvas => transform.parent == null || RootOf(transform.parent) == null;

    public Canvas rootCanvas => RootOf(transform) ?? this;

    /// <summary>The screen area of the canvas in pixels.</summary>
    public Rect pixelRect => rectTransform.GetScreenRect();

    /// <summary>The outermost enabled canvas at or above <paramref name="node"/>, or null.</summary>
    public static Canvas? RootOf(Transform node)
    {
        Canvas? root = null;
        for (Transform? t = node; t != null; t = t.parent)
            foreach (Canvas canvas in UiComponents.Enabled<Canvas>(t.gameObject))
                root = canvas;
        return root;
    }

    /// <summary>Fits every canvas to the screen and lays it out now (as the engine does before input and drawing).</summary>
    public static void ForceUpdateCanvases() => UiState.Of()?.PrepareCanvases(Screen.width, Screen.height);

    /// <summary>
    /// Fits and lays out the root canvas above <paramref name="node"/> now, even while its scene is still being
    /// built (before the canvas is enabled and registered), so that sizes read right after building are right.
    /// </summary>
    internal static void PrepareRootOf(Transform node)
    {
        Canvas? root = RootOf(node);
        if (root == null)
            return;
        RectTransform.InvalidateRects();
        LayoutRebuilder.ForceRebuildLayoutImmediate(root.rectTransform);
    }

    protected virtual void OnEnable()
    {
        UiState.Of()?.Register(this);
        if (isRootCanvas)
            FitToScreen(Screen.width, Screen.height);
    }

    protected virtual void OnDisable() => UiState.Of()?.Unregister(this);

    /// <summary>Makes the canvas cover a screen of the given pixel size.</summary>
    internal void FitToScreen(int screenWidth, int screenHeight)
    {
        if (renderMode == RenderMode.WorldSpace)
            return;
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        float factor = scaler != null && scaler.enabled ? scaler.ScaleFactorFor(screenWidth, screenHeight) : 1;
        if (factor <= 0 || float.IsNaN(factor))
            factor = 1;
        scaleFactor = factor;
        RectTransform rect = rectTransform;
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.zero;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(screenWidth / factor, screenHeight / factor);
        var scale = new Vector3(factor, factor, factor);
        if (transform.localScale != scale)
            transform.localScale = scale;
        var centre = new Vector3(screenWidth / 2f, screenHeight / 2f, 0);
        if (transform.position != centre)
            transform.position = centre;
    }
}
