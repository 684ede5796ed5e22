using Engine;
using Engine.UI;

namespace Trainer.Desktop.Demo;

/// <summary>Logs how wide the backend measures a text ("measured: &lt;width&gt; x &lt;height&gt;"), to compare with what it drew.</summary>
public sealed class MeasureReport : MonoBehaviour
{
    public string text = "";
    public int fontSize = 14;

    private void Start()
    {
        var size = EngineContext.Current.renderBackend!.MeasureText(Text.defaultFontName, fontSize, FontStyle.Normal, text);
        Debug.Log(FormattableString.Invariant($"measured: {size.x:F1} x {size.y:F1}"));
    }
}
