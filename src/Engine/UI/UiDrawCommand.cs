namespace Engine.UI;

/// <summary>
/// One command of a <see cref="UiDrawList"/>. All rectangles are in screen pixels with the origin at the
/// bottom-left of the screen and y up (the convention of <c>Input.mousePosition</c>); a backend with y down
/// flips them (top = screen height − rect.yMax). Colours already include the canvas-group alpha.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawCommandType type;
    /// <summary>Quad: the area to fill. Text: the line box of the run. Clip: the clip rectangle.</summary>
    public Rect rect;
    /// <summary>Quad tint or solid colour; text colour.</summary>
    public Color color;
    /// <summary>Quad only: the texture to sample, or null for a solid quad.</summary>
    public Texture? texture;
    /// <summary>Quad only: the texture region in normalised coordinates, v up (0 = the texture's bottom row).</summary>
    public Rect uvRect;
    /// <summary>Quad only: true when only a radial part of the quad is drawn (see <see cref="UiGeometry.RadialFill"/>).</summary>
    public bool radialFill;
    /// <summary>Radial fill: the part of the full turn drawn, 0..1.</summary>
    public float fillAmount;
    /// <summary>Radial fill: where the sweep starts: 0 bottom, 1 right, 2 top, 3 left (<see cref="Image.Origin360"/>).</summary>
    public int fillOrigin;
    /// <summary>Radial fill: the sweep turns clockwise on screen.</summary>
    public bool fillClockwise;
    /// <summary>Text only: the string to draw, already free of markup and line breaks.</summary>
    public string? text;
    public string? fontName;
    /// <summary>Text only: font size in screen pixels.</summary>
    public float fontSize;
    public FontStyle fontStyle;
}
