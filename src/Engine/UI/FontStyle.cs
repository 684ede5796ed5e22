namespace Engine.UI;

/// <summary>Style of a font face, as the text widgets and the backends' text measurement take it.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
