/*
 * Pins the CardiacCycle curves at chosen points: phases are fractions of a beat from 0 to 1, while
 * Phase and Inspiration take seconds. Most comparisons round to three decimals, but closed valves
 * and the absent late pulse must be exactly zero.
 */
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>The time courses of a heartbeat and a breath.</summary>
public class CardiacCycleTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(CardiacCycle.EndSystolePhase, 1f)]
    [InlineData(0.6f, 0f)]
    [InlineData(0.95f, 0f)]
    public void Beat_ContractsInSystoleAndRelaxes(float phase, float contraction) =>
        Assert.Equal(contraction, CardiacCycle.Contraction(phase), 3);

    /// <summary>
    /// Two full openings with a partial closure to 0.45 between them, and shut again before the
    /// beat ends.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.46f, 1f)]
    [InlineData(0.75f, 0.45f)]
    [InlineData(0.90f, 1f)]
    [InlineData(0.99f, 0f)]
    public void Beat_OpensTheValvesInFillingAndWithTheAtrialKick(float phase, float opening) =>
        Assert.Equal(opening, CardiacCycle.ValveOpening(phase), 3);

    [Fact]
    public void Beat_ValvesStayShutWhileTheVentriclesContract()
    {
        for (var phase = 0f; phase < CardiacCycle.EndSystolePhase; phase += 0.01f)
            Assert.Equal(0f, CardiacCycle.ValveOpening(phase));
        Assert.True(CardiacCycle.ArterialPulse(0.2f) > 0.9f);
        Assert.Equal(0f, CardiacCycle.ArterialPulse(0.8f));
        Assert.True(CardiacCycle.AtrialContraction(0.9f) > 0.9f);
    }

    /// <summary>
    /// Whole beats drop out: 60 / 70 * 2.5 s is 2.5 beats at 70 bpm, leaving phase 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 70f, 0f)]
    [InlineData(60f / 70f * 2.5f, 70f, 0.5f)]
    [InlineData(0.25f, 60f, 0.25f)]
    public void Phase_CountsBeatsAtTheHeartRate(float seconds, float bpm, float expected) =>
        Assert.Equal(expected, CardiacCycle.Phase(seconds, bpm), 3);

    /// <summary>
    /// With a 4.5 s breath the peak falls at 2.25 s, and the curve is back at 0 after a full
    /// period.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2.25f, 1f)]
    [InlineData(4.5f, 0f)]
    public void Inspiration_PeaksHalfABreathIn(float seconds, float expected) =>
        Assert.Equal(expected, CardiacCycle.Inspiration(seconds, 4.5f), 3);
}
