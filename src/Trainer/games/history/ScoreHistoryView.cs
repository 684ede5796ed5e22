using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Games.History;

/// <summary>
/// The learner's scores of one game over time, on the fact screen: a line plot drawn into a texture at the plot
/// area's size in screen pixels (redrawn when that size changes), the axis' top, the first and last dates and a
/// one-line summary; or, before the first finished game, a line saying where the scores will appear.
/// </summary>
public sealed class ScoreHistoryView : MonoBehaviour
{
    public const string EmptyMessage = "No results yet: your scores appear here after you finish this game.";

    public RawImage? plotImage;
    public Text? emptyText;
    public Text? axisTopText;
    public Text? axisBottomText;
    public Text? firstDateText;
    public Text? lastDateText;
    public Text? summaryText;
    public ScorePlot? plot;

    Texture2D? texture;

    /// <summary>Shows the results (oldest first) of a game scored as a fraction, or in points when <paramref name="inPoints"/>.</summary>
    public void Show(IReadOnlyList<GameResult> results, bool inPoints)
    {
        plot = ScorePlot.From(results, inPoints);
        bool empty = plot.IsEmpty;
        emptyText?.gameObject.SetActive(empty);
        foreach (var part in new Component?[] { plotImage, axisTopText, axisBottomText, firstDateText, lastDateText, summaryText })
            part?.gameObject.SetActive(!empty);
        if (emptyText != null) emptyText.text = EmptyMessage;
        if (empty) return;
        SetText(axisTopText, plot.Format(plot.axisTop));
        SetText(axisBottomText, plot.Format(0));
        SetText(firstDateText, GameText.ShortDate(plot.firstDateUtc!.Value));
        SetText(lastDateText, GameText.ShortDate(plot.lastDateUtc!.Value));
        bool single = plot.points.Count == 1;
        lastDateText?.gameObject.SetActive(!single);
        if (firstDateText != null) firstDateText.alignment = single ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
        SetText(summaryText, Summary(plot));
        Redraw();
    }

    void Update()
    {
        if (plot is { IsEmpty: false } && plotImage != null && PixelSize() != (texture?.width ?? 0, texture?.height ?? 0)) Redraw();
    }

    void OnDestroy()
    {
        if (texture != null) Destroy(texture);
    }

    (int width, int height) PixelSize()
    {
        var screen = plotImage!.rectTransform.GetScreenRect();
        return (Math.Max(1, Mathf.RoundToInt(screen.width)), Math.Max(1, Mathf.RoundToInt(screen.height)));
    }

    void Redraw()
    {
        if (plotImage == null || plot == null) return;
        var (width, height) = PixelSize();
        if (texture == null) texture = new Texture2D(width, height, TextureFormat.RGBA32, false) { name = "Score History", wrapMode = TextureWrapMode.Clamp };
        else if (texture.width != width || texture.height != height) texture.Reinitialize(width, height);
        ScorePlotRaster.Fill(texture, plot, Theme.Accent, Theme.Divider, Theme.TextPrimary);
        plotImage.texture = texture;
    }

    static void SetText(Text? label, string text)
    {
        if (label != null) label.text = text;
    }

    /// <summary>"Best 85 % · latest 70 % · 4 results", naming how many are plotted when not all are.</summary>
    public static string Summary(ScorePlot plot)
    {
        string count = plot.resultCount == 1 ? "1 result"
            : plot.resultCount > plot.points.Count ? $"last {plot.points.Count} of {plot.resultCount} results"
            : $"{plot.resultCount} results";
        return $"Best {plot.Format(plot.values.Max())} · latest {plot.Format(plot.values[^1])} · {count}";
    }
}
