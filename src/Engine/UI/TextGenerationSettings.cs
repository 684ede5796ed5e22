namespace Engine.UI;

/// <summary>Everything <see cref="TextLayout.Build"/> needs besides the text and the measure.</summary>
public record struct TextGenerationSettings
{
    public string font;
    public int fontSize;
    public FontStyle fontStyle;
    public Color color;
    public bool richText;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public float lineSpacing;
    /// <summary>Width and height of the rectangle the text is laid out in (local units).</summary>
    public Vector2 generationExtents;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
}
