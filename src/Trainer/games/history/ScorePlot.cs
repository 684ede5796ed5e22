using Engine;

namespace Trainer.Games.History;

/// <summary>
/// A game's results mapped onto a plot: x is the result's place in order (0 first, 1 last; a single result sits in
/// the middle), y the score over the axis' top (0 at the bottom, 1 at the top). Fraction scores are shown in percent
/// on an axis of at least 100 %; a challenge's points on an axis rounded up to a round number (1, 1.5, 2, 2.5, 3, 4, 5, 6 or 8 times a power of ten). Only
/// the latest <see cref="MaxPlottedResults"/> results are plotted.
/// </summary>
public sealed class ScorePlot
{
    public const int MaxPlottedResults = 50;

    /// <summary>Points in plot space, oldest first.</summary>
    public readonly IReadOnlyList<Vector2> points;
    /// <summary>The scores as shown (percent or points), oldest first.</summary>
    public readonly IReadOnlyList<float> values;
    /// <summary>The axis' top in shown units.</summary>
    public readonly float axisTop;
    public readonly bool inPoints;
    /// <summary>All results of the game, plotted or not.</summary>
    public readonly int resultCount;
    public readonly DateTime? firstDateUtc;
    public readonly DateTime? lastDateUtc;

    ScorePlot(IReadOnlyList<Vector2> points, IReadOnlyList<float> values, float axisTop, bool inPoints, int resultCount,
        DateTime? firstDateUtc, DateTime? lastDateUtc)
    {
        this.points = points;
        this.values = values;
        this.axisTop = axisTop;
        this.inPoints = inPoints;
        this.resultCount = resultCount;
        this.firstDateUtc = firstDateUtc;
        this.lastDateUtc = lastDateUtc;
    }

    public bool IsEmpty => points.Count == 0;

    /// <summary>Maps results (oldest first) of a game whose score is a fraction, or points when <paramref name="inPoints"/>.</summary>
    public static ScorePlot From(IReadOnlyList<GameResult> results, bool inPoints)
    {
        var plotted = results.Skip(Math.Max(0, results.Count - MaxPlottedResults)).ToList();
        var values = plotted.Select(r => inPoints ? r.score : r.score * 100f).ToList();
        float highest = values.Count == 0 ? 0 : values.Max();
        float axisTop = inPoints ? NiceCeiling(highest) : Math.Max(100f, MathF.Ceiling(highest / 25f) * 25f);
        var points = values.Select((v, i) => new Vector2(
            values.Count == 1 ? 0.5f : i / (float)(values.Count - 1),
            Mathf.Clamp01(v / axisTop))).ToList();
        return new ScorePlot(points, values, axisTop, inPoints, results.Count,
            plotted.Count == 0 ? null : plotted[0].finishedUtc, plotted.Count == 0 ? null : plotted[^1].finishedUtc);
    }

    /// <summary>The value as the axis labels show it: "85 %" or "250 pts".</summary>
    public string Format(float value) => inPoints ? $"{Mathf.RoundToInt(value)} pts" : $"{Mathf.RoundToInt(value)} %";

    static readonly float[] RoundSteps = { 1f, 1.5f, 2f, 2.5f, 3f, 4f, 5f, 6f, 8f, 10f };

    /// <summary>The smallest round number at or above <paramref name="value"/>; 10 at least.</summary>
    static float NiceCeiling(float value)
    {
        if (value <= 10) return 10;
        float power = MathF.Pow(10, MathF.Floor(MathF.Log10(value)));
        foreach (var step in RoundSteps)
            if (step * power >= value) return step * power;
        return 10 * power;
    }
}
