namespace Engine.UI;

/// <summary>The text measure of the running backend, or the headless metric when there is none.</summary>
internal static class UiTextMeasure
{
    private static readonly TextMeasure headless = HeadlessTextMetric.Measure;

    public static TextMeasure Current()
    {
        IRenderBackend? backend = EngineContext.CurrentOrNull?.renderBackend;
        return backend == null ? headless : backend.MeasureText;
    }
}
