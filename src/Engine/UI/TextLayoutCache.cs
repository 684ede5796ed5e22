namespace Engine.UI;

/// <summary>Keeps the last layout built and rebuilds it only when the text, the settings or the measure change.</summary>
internal sealed class TextLayoutCache
{
    private string? text;
    private TextGenerationSettings settings;
    private TextMeasure? measure;
    private TextLayout? layout;

    public TextLayout Get(string text, in TextGenerationSettings settings, TextMeasure measure)
    {
        if (layout == null || !ReferenceEquals(text, this.text) && text != this.text || !settings.Equals(this.settings) || !Equals(measure, this.measure))
        {
            layout = TextLayout.Build(text, settings, measure);
            this.text = text;
            this.settings = settings;
            this.measure = measure;
        }
        return layout;
    }
}
