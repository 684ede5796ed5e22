namespace Engine.UI;

/// <summary>
/// The fixed text metric of the headless backend, so that text layout is deterministic without fonts:
/// every character is 0.5 × size wide (0.55 × size in bold and bold italic), a line is 1.2 × size high.
/// </summary>
public static class HeadlessTextMetric
{
    public const float regularAdvance = 0.5f;
    public const float boldAdvance = 0.55f;
    public const float lineHeight = 1.2f;

    public static Vector2 Measure(string fontName, float fontSize, FontStyle style, string text)
    {
        float advance = style is FontStyle.Bold or FontStyle.BoldAndItalic ? boldAdvance : regularAdvance;
        return new Vector2(text.Length * advance * fontSize, lineHeight * fontSize);
    }
}
