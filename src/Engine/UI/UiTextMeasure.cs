namespace Engine.UI;

/// <summary>The text measure of the running backend, or the headless metric when there is none.</summary>
internal static class UiTextMeasure
{
    private static readonly TextMeasure headless = HeadlessTextMetric.Measure;
    private static IRenderBackend? lastBackend;
    private static TextMeasure? lastMeasure;

    /// <summary>The same delegate for the same backend, so that cached layouts can compare it cheaply.</summary>
    public static TextMeasure Current()
    {
        IRenderBackend? backend = EngineContext.CurrentOrNull?.renderBackend;
        if (backend == null)
            return headless;
        if (!ReferenceEquals(backend, lastBackend) || lastMeasure == null)
        {
            lastBackend = backend;
            lastMeasure = backend.MeasureText;
        }
        return lastMeasure;
    }
}
