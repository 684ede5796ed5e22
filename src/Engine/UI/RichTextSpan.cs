namespace Engine.UI;

/// <summary>A piece of text drawn in one style, colour and size; the output of <see cref="RichText.Parse"/>.</summary>
public readonly record struct RichTextSpan(string text, FontStyle style, Color color, float size);
