/*
 * Checks the small calculations behind the end screen: how a progress bar fills, where page dots
 * sit and how a score is written.
 */
using Trainer.Games.End;

namespace Trainer.Tests.GamesEnd;

public class EndArithmeticTests
{
    /// <summary>
    /// Segment width is a whole number: 100 / 3 gives 33. At 50 percent the second segment holds 50
    /// - 33 = 17 of 33. At 100 the third would hold 34 of 33, so the fill is limited to 1.
    /// </summary>
    [Theory]
    [InlineData(50f, 0, 3, 1f)]
    [InlineData(50f, 1, 3, 17f / 33f)]
    [InlineData(50f, 2, 3, 0f)]
    [InlineData(100f, 0, 3, 1f)]
    [InlineData(100f, 1, 3, 1f)]
    [InlineData(100f, 2, 3, 1f)]
    [InlineData(0f, 0, 4, 0f)]
    [InlineData(25f, 0, 4, 1f)]
    [InlineData(12.5f, 0, 4, 0.5f)]
    public void SegmentFill_FillsSegmentsInOrder(float progress, int index, int count, float expected) =>
        Assert.Equal(expected, ProgressBar.SegmentFill(progress, index, count), 5);

    /// <summary>
    /// The row is centred on 0, so two dots sit half a spacing to either side, at -8 and 8.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 16, -16f)]
    [InlineData(1, 3, 16, 0f)]
    [InlineData(2, 3, 16, 16f)]
    [InlineData(0, 2, 16, -8f)]
    [InlineData(0, 1, 16, 0f)]
    public void DotX_CentresTheRow(int index, int count, int spacing, float expected) =>
        Assert.Equal(expected, PageIndicator.DotX(index, count, spacing));

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. A challenge score has no
    /// upper limit and is shown without "/100".
    /// </summary>
    [Theory]
    [InlineData(8f, false, "8/100")]
    [InlineData(250f, true, "250")]
    [InlineData(2.5f, false, "2/100")]
    [InlineData(3.5f, false, "4/100")]
    [InlineData(99.6f, false, "100/100")]
    public void ScoreText_RoundsHalvesToEven(float score, bool challenge, string expected) =>
        Assert.Equal(expected, EndGamePanel.ScoreText(score, challenge));
}
