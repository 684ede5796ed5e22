using Engine.UI;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed partial class RaylibRenderBackend
{
    private readonly UiPainter painter;

    public void DrawUi(UiDrawList list) => painter.Draw(list, GetScreenHeight());

    /// <summary>Measured with the same TTF atlas, size and spacing the text is drawn with.</summary>
    public Vector2 MeasureText(string fontName, float fontSize, FontStyle style, string text) =>
        painter.MeasureText(style, fontSize, text);
}
