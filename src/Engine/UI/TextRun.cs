namespace Engine.UI;

/// <summary>A laid-out piece of one line: styled text starting <see cref="x"/> units from the line's left end.</summary>
public readonly record struct TextRun(string text, FontStyle style, Color color, float size, float x, float width, float height);
