namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic draws into its rect transform's rectangle in
/// <see cref="color"/>, multiplied by the canvas groups above it and by the tint a <see cref="Selectable"/>
/// gives it for its state; it receives pointer hits when <see cref="raycastTarget"/> is set.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : MonoBehaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    private Color fadeFrom = Color.white;
    private Color fadeTo = Color.white;
    private float fadeStart;
    private float fadeLength;
    private bool fadeUnscaled = true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The root canvas this graphic is drawn on, or null when it is not under one.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>The texture drawn, or null for a plain colour.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>
    /// The colour multiplied in on top of <see cref="color"/> (a selectable's state colour; white when none),
    /// as it stands now in its fade.
    /// </summary>
    public Color stateTint
    {
        get
        {
            if (fadeLength <= 0)
                return fadeTo;
            float now = fadeUnscaled ? Time.unscaledTime : Time.time;
            float progress = (now - fadeStart) / fadeLength;
            if (progress < 1)
                return Color.Lerp(fadeFrom, fadeTo, progress);
            fadeLength = 0;
            return fadeTo;
        }
    }

    /// <summary>
    /// Fades the state tint from where it stands to <paramref name="targetColor"/> over
    /// <paramref name="duration"/> seconds (at once for 0); asking again for the fade under way changes nothing.
    /// </summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        Color goal = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, fadeTo.a);
        if (goal == fadeTo)
            return;
        fadeFrom = stateTint;
        fadeTo = goal;
        fadeUnscaled = ignoreTimeScale;
        fadeStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
        fadeLength = duration;
    }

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
