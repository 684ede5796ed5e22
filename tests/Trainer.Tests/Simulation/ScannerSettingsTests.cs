using Trainer.Case;
using Trainer.Simulation;
using static Trainer.Tests.Simulation.SliceFixture;

namespace Trainer.Tests.Simulation;

/// <summary>The learner's gain, time-gain bands and dynamic range in the B-mode pass's grey levels.</summary>
public class ScannerSettingsTests
{
    private static readonly ScanGeometry Geometry = new(90, 10, 160);
    private const int Lines = 256, Samples = 1024;

    /// <summary>Linear grey map, so a decibel moves the grey by 255 / dynamic range levels everywhere.</summary>
    private static BModeSettings Linear(Action<BModeSettings>? change = null)
    {
        var settings = new BModeSettings { greyMapGamma = 1f };
        change?.Invoke(settings);
        return settings;
    }

    private static byte[] LineImage(BModeSettings settings)
    {
        var synth = new BModeSynthesizer(Lines, Samples, 512, 512);
        synth.Synthesize(Uniform(Geometry, Liver), Geometry, settings);
        return (byte[])synth.lineImage.Clone();
    }

    /// <summary>Grey values of the central scanlines between two depth fractions (0 near arc, 1 far arc).</summary>
    private static IEnumerable<double> Grey(byte[] image, double from, double to)
    {
        for (var l = 64; l < 192; l++)
        for (var j = (int)(from * Samples); j < (int)(to * Samples); j++)
            yield return image[l * Samples + j];
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(-6f)]
    public void Gain_MovesTheMeanGreyByItsDecibelsTimesTheGreyLevelsPerDecibel(float gainDb)
    {
        var reference = LineImage(Linear());
        var changed = LineImage(Linear(s => s.gainDb = gainDb));

        var expected = gainDb * 255 / 60.0;
        var shift = Grey(changed, 0.3, 0.7).Average() - Grey(reference, 0.3, 0.7).Average();
        Assert.InRange(Grey(reference, 0.3, 0.7).Average(), 60, 195);
        Assert.InRange(shift, expected - 1, expected + 1);
    }

    [Fact]
    public void TgcBand_LiftsItsOwnDepthRangeAndLeavesTheOthers()
    {
        var reference = LineImage(Linear());
        var changed = LineImage(Linear(s => s.tgcBandsDb[2] = 10));

        // Band 2 of six is centred at 5/12 of the depth; its gain fades out at the centres of bands 1 and 3.
        var atCentre = Grey(changed, 0.40, 0.43).Average() - Grey(reference, 0.40, 0.43).Average();
        // A few of the brightest grains clip at white.
        Assert.InRange(atCentre, 10 * 4.25 - 4, 10 * 4.25 + 1);
        Assert.Equal(Grey(reference, 0, 0.24), Grey(changed, 0, 0.24));
        Assert.Equal(Grey(reference, 0.59, 1), Grey(changed, 0.59, 1));
        var halfway = Grey(changed, 0.32, 0.34).Average() - Grey(reference, 0.32, 0.34).Average();
        Assert.InRange(halfway, 0.3 * atCentre, 0.7 * atCentre);
    }

    [Fact]
    public void DynamicRange_HalvingItDoublesTheGreySpreadOfTheSameSpeckle()
    {
        static double Spread(byte[] image)
        {
            var values = Grey(image, 0.3, 0.7).ToArray();
            var mean = values.Average();
            return Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
        }
        // Log compression maps decibels linearly onto 0…255 over the range: grey = (dB + range) · 255 / range.
        var wide = LineImage(Linear(s => s.dynamicRangeDb = 80));
        var narrow = LineImage(Linear(s => { s.dynamicRangeDb = 40; s.gainDb = 10; }));

        Assert.InRange(Spread(narrow) / Spread(wide), 1.9, 2.1);
    }
}
