namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic draws into its rect transform's rectangle in
/// <see cref="color"/>, multiplied by the canvas groups above it and by the tint a <see cref="Selectable"/>
/// gives it for its state; it receives pointer hits when <see cref="raycastTarget"/> is set.
/// </summary>
public abstract class Graphic : MonoBehaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Colour a selectable multiplies in for its visual state (white when none).</summary>
    internal Color stateTint = Color.white;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The root canvas this graphic is drawn on, or null when it is not under one.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>The texture drawn, or null for a plain colour.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>Sets the state tint (fades are immediate).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        stateTint = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, stateTint.a);

    /// <summary>True when <paramref name="screenPoint"/> falls on this graphic (its rectangle, unless narrowed).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    /// <summary>The colour to draw with: own colour × state tint, alpha × <paramref name="groupAlpha"/>.</summary>
    protected Color DrawColor(Color baseColor, float groupAlpha)
    {
        Color c = baseColor * stateTint;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Appends this graphic's commands; <paramref name="screenRect"/> is its rectangle in screen pixels.</summary>
    internal abstract void Populate(UiDrawList list, Rect screenRect, float groupAlpha);
}
