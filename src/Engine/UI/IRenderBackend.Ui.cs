using Engine.UI;

namespace Engine;

public partial interface IRenderBackend
{
    /// <summary>Draws the frame's canvases, already flattened into back-to-front commands (see <see cref="UiDrawList"/>).</summary>
    void DrawUi(UiDrawList list);

    /// <summary>
    /// Width and line height of <paramref name="text"/> (one line, no markup) in the named font at
    /// <paramref name="fontSize"/>, in the same units as the size. Text layout measures through this, so that
    /// what the UI lays out is exactly what the backend draws.
    /// </summary>
    Vector2 MeasureText(string fontName, float fontSize, FontStyle style, string text);
}
