/*
 * A value type with no logic, so assigning it copies the whole set of tints and editing the copy
 * leaves the source unchanged.
 */
namespace Engine.UI;

/// <summary>The tints a selectable gives its target graphic in each visual state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Builds a new block on each read; start from it, because default(ColorBlock) leaves
    /// colorMultiplier and fadeDuration at 0.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}
