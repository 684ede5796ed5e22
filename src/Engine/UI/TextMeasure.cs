namespace Engine.UI;

/// <summary>Measures one string in one font, size and style: width and line height, in the units of the size.</summary>
public delegate Vector2 TextMeasure(string fontName, float fontSize, FontStyle style, string text);
