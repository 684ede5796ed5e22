using Engine.UI;

namespace Engine;

public partial class HeadlessRenderBackend
{
    /// <summary>The last draw list handed over, for tests that check what would be drawn.</summary>
    public UiDrawList? lastUiDrawList { get; private set; }

    public void DrawUi(UiDrawList list) => lastUiDrawList = list;

    /// <summary>The fixed metric of <see cref="HeadlessTextMetric"/>.</summary>
    public Vector2 MeasureText(string fontName, float fontSize, FontStyle style, string text) =>
        HeadlessTextMetric.Measure(fontName, fontSize, style, text);
}
