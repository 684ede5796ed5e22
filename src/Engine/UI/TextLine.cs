namespace Engine.UI;

/// <summary>
/// One laid-out line. <see cref="x"/> is its left end from the left of the rectangle (after alignment),
/// <see cref="top"/> its top measured downwards from the top of the rectangle, <see cref="height"/> its advance.
/// </summary>
public sealed class TextLine
{
    public readonly List<TextRun> runs = new();
    public float x;
    public float top;
    public float width;
    public float height;

    /// <summary>The line's characters without markup.</summary>
    public string plainText => string.Concat(runs.Select(run => run.text));
}
