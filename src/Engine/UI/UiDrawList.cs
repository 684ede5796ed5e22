namespace Engine.UI;

/// <summary>
/// The flat, back-to-front list of what the canvases draw in one frame, handed to
/// <see cref="IRenderBackend.DrawUi"/>. A backend walks <see cref="commands"/> in order and never needs to
/// know widget types: quads (solid, textured, radially filled), text runs already laid out into strings at
/// positions, and clip push/pop pairs. Coordinates and colours are described on <see cref="UiDrawCommand"/>.
/// </summary>
public sealed class UiDrawList
{
    public static readonly Rect fullUv = new(0, 0, 1, 1);

    public readonly List<UiDrawCommand> commands = new();
    private readonly List<Rect> clipStack = new();

    /// <summary>The clip in force now, or null when nothing clips.</summary>
    public Rect? currentClip => clipStack.Count == 0 ? null : clipStack[^1];

    public void Clear()
    {
        commands.Clear();
        clipStack.Clear();
    }

    public void AddQuad(Rect rect, Color color, Texture? texture = null, Rect? uvRect = null) =>
        commands.Add(new UiDrawCommand
        {
            type = UiDrawCommandType.Quad, rect = rect, color = color, texture = texture, uvRect = uvRect ?? fullUv, fillAmount = 1,
        });

    public void AddRadialQuad(Rect rect, Color color, Texture? texture, Rect uvRect, float fillAmount, int fillOrigin, bool clockwise) =>
        commands.Add(new UiDrawCommand
        {
            type = UiDrawCommandType.Quad, rect = rect, color = color, texture = texture, uvRect = uvRect,
            radialFill = true, fillAmount = fillAmount, fillOrigin = fillOrigin, fillClockwise = clockwise,
        });

    public void AddText(Rect lineBox, string text, string fontName, float fontSize, FontStyle style, Color color) =>
        commands.Add(new UiDrawCommand
        {
            type = UiDrawCommandType.Text, rect = lineBox, text = text, fontName = fontName, fontSize = fontSize, fontStyle = style, color = color,
        });

    /// <summary>Starts clipping to <paramref name="rect"/> cut to the clip in force; returns the resulting clip.</summary>
    public Rect PushClip(Rect rect)
    {
        Rect clip = currentClip is { } outer ? Intersect(outer, rect) : rect;
        clipStack.Add(clip);
        commands.Add(new UiDrawCommand { type = UiDrawCommandType.PushClip, rect = clip });
        return clip;
    }

    public void PopClip()
    {
        if (clipStack.Count == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        clipStack.RemoveAt(clipStack.Count - 1);
        commands.Add(new UiDrawCommand { type = UiDrawCommandType.PopClip });
    }

    /// <summary>The overlap of two rectangles (zero-sized when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float xMin = Math.Max(a.xMin, b.xMin);
        float yMin = Math.Max(a.yMin, b.yMin);
        float xMax = Math.Max(xMin, Math.Min(a.xMax, b.xMax));
        float yMax = Math.Max(yMin, Math.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
