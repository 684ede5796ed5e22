/*
 * Checks how ScorePlot.From turns a list of game results into points in a unit square, with an
 * axis top, values and dates, and how ScoreHistoryView.Summary words the same plot. Scores are
 * either fractions, plotted as percent, or plain points.
 */
using Engine;
using Trainer.Games.History;

namespace Trainer.Tests.Games;

public class ScorePlotTests
{
    static readonly DateTime Start = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Result i is dated i days after Start, so a date in the plot tells which result it came from.
    /// </summary>
    static GameResult[] Results(params float[] scores) =>
        scores.Select((s, i) => new GameResult("game", Start.AddDays(i), s, [])).ToArray();

    /// <summary>
    /// Heights are value divided by axis top. The fraction 1.22 is 122 %, which lifts the top from
    /// 100 to 125, so 0.4 lands at 40 / 125 = 0.32. In points, 310 gives a top of 400 and 61 lands
    /// at 0.1525.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0.5f, 0.8f }, 100f, new[] { 0.5f, 0.8f })]
    [InlineData(false, new[] { 0.4f, 1.22f }, 125f, new[] { 0.32f, 0.976f })]
    [InlineData(false, new[] { 0f, 0f }, 100f, new[] { 0f, 0f })]
    [InlineData(true, new[] { 61f, 150f, 250f }, 250f, new[] { 0.244f, 0.6f, 1f })]
    [InlineData(true, new[] { 61f, 310f }, 400f, new[] { 0.1525f, 0.775f })]
    [InlineData(true, new[] { 0f, 3f }, 10f, new[] { 0f, 0.3f })]
    public void From_ScalesFractionsToPercent_AndPointsToARoundAxis(bool inPoints, float[] scores, float axisTop, float[] heights)
    {
        var plot = ScorePlot.From(Results(scores), inPoints);

        Assert.Equal(axisTop, plot.axisTop);
        Assert.Equal(heights, plot.points.Select(p => p.y), new FloatTolerance(1e-4f));
        Assert.Equal(0f, plot.points[0].x);
        Assert.Equal(1f, plot.points[^1].x);
    }

    [Fact]
    public void From_OneResult_SitsInTheMiddle_WithItsDate()
    {
        var plot = ScorePlot.From(Results(0.7f), inPoints: false);

        // A single result has no span to spread over, so its x is the middle, 0.5.
        Assert.Equal(new Vector2(0.5f, 0.7f), plot.points.Single());
        Assert.Equal(Start, plot.firstDateUtc);
        Assert.Equal("Best 70 % · latest 70 % · 1 result", ScoreHistoryView.Summary(plot));
    }

    [Fact]
    public void From_ManyResults_PlotsTheLatestEvenlySpaced()
    {
        var scores = Enumerable.Range(0, ScorePlot.MaxPlottedResults + 10).Select(i => i / 100f).ToArray();

        var plot = ScorePlot.From(Results(scores), inPoints: false);

        Assert.Equal(ScorePlot.MaxPlottedResults, plot.points.Count);
        // The ten oldest results are dropped, so the first plotted score is the one at index 10:
        // 0.10, or 10 percent.
        Assert.Equal(10f, plot.values[0], 3);
        Assert.Equal(Start.AddDays(10), plot.firstDateUtc);
        Assert.Equal(Start.AddDays(scores.Length - 1), plot.lastDateUtc);
        // The points run from 0 to 1, which leaves one gap fewer than there are points.
        Assert.Equal(1f / (ScorePlot.MaxPlottedResults - 1), plot.points[1].x - plot.points[0].x, 5);
        Assert.EndsWith($"last {ScorePlot.MaxPlottedResults} of {scores.Length} results", ScoreHistoryView.Summary(plot));
    }

    [Fact]
    public void From_NoResults_IsEmpty()
    {
        var plot = ScorePlot.From([], inPoints: true);

        Assert.True(plot.IsEmpty);
        Assert.Null(plot.firstDateUtc);
        Assert.Equal(0, plot.resultCount);
    }

    sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// what guarantees that.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
