/*
 * Checks how finely the synthesized image resolves detail, measured on the envelope that the
 * synthesizer produces. One test images point targets and compares the width of each echo with
 * BeamProfile's prediction; the other images uniform liver and checks that speckle grain shrinks
 * as frequency rises. Receiver noise is set to zero in both, so that widths and correlations come
 * from the beam alone. The grain measurement borrows HalfCorrelationLag from
 * BModeSynthesizerTests, which assumes 1024 samples per line.
 */
using Trainer.Case;
using Trainer.Simulation;
using static Trainer.Tests.Simulation.SliceFixture;

namespace Trainer.Tests.Simulation;

public class BeamResolutionTests
{
    private const int Lines = 256;
    private const int Samples = 1024;
    private static readonly ScanGeometry Geometry = new(90, 10, 160);

    private static float LineAngleDegrees(ScanGeometry geometry, int line) =>
        (-geometry.HalfAngleRadians + (line + 0.5f) * 2 * geometry.HalfAngleRadians / Lines) / ScanGeometry.RadiansPerDegree;

    [Theory]
    [InlineData(40f)]
    [InlineData(80f)]
    public void Synthesize_PointTargets_NarrowestAtTheFocusAndAsWideAsTheBeam(float focusMm)
    {
        // Point targets (0.2 mm) on the centre scanline at several depths, in an echo-free medium.
        const int line = Lines / 2;
        // Spaced 25 mm apart, so the 3 mm depth window around one target never takes in another's
        // echo.
        var depths = new[] { 30f, 55f, 80f, 105f, 130f };
        var lineAngle = LineAngleDegrees(Geometry, line) * ScanGeometry.RadiansPerDegree;
        var view = Paint(Geometry, (x, z) =>
        {
            foreach (var d in depths)
            {
                float dx = x - d * MathF.Sin(lineAngle), dz = z - d * MathF.Cos(lineAngle);
                if (dx * dx + dz * dz < 0.2f * 0.2f) return TissueAcoustics.PhantomTarget;
            }
            return TissueAcoustics.Fluid;
        }, 1024);
        var settings = new BModeSettings { focusDepthMm = focusMm, receiverNoiseAmplitude = 0 };
        var synth = Synthesize(view, Geometry, settings, Lines, Samples);

        var widths = depths.Select(d => LateralFwhmMm(synth, d, line)).ToArray();

        for (var i = 0; i < depths.Length; i++)
        {
            var expected = BeamProfile.LateralWidthMm(settings, depths[i]);
            Assert.InRange(widths[i], 0.75 * expected, 1.25 * expected);
        }
        // The narrowest echo must belong to the target closest to the focus: index 0 (30 mm) for a
        // 40 mm focus, index 2 for 80 mm.
        var nearest = Array.IndexOf(depths, depths.MinBy(d => MathF.Abs(d - focusMm)));
        Assert.Equal(nearest, Array.IndexOf(widths, widths.Min()));
        Assert.True(widths.Max() > 1.6 * widths.Min(), $"widths {string.Join(", ", widths)}");
    }

    /// <summary>Full width at half maximum, in mm, of a point target's echo across the scanlines at the given depth.</summary>
    private static double LateralFwhmMm(BModeSynthesizer synth, float depthMm, int line)
    {
        var j0 = SampleAt(synth, Geometry, depthMm - 1.5f);
        var j1 = SampleAt(synth, Geometry, depthMm + 1.5f);
        var profile = new double[Lines];
        // Keeps the peak over the depth window for each line, so a small axial offset of the echo
        // does not matter.
        for (var l = 0; l < Lines; l++)
        for (var j = j0; j < j1; j++)
            profile[l] = Math.Max(profile[l], synth.envelope[l * Samples + j]);
        var half = profile[line] / 2;
        double Edge(int direction)
        {
            // Walks outward from the target's line, which must hold the peak; the echo has to fall
            // to half before the outermost line, as the index is not bounded.
            var l = line;
            while (profile[l + direction] > half) l += direction;
            // Interpolated crossing between l and l + direction.
            return l + direction * (profile[l] - half) / (profile[l] - profile[l + direction]);
        }
        // Arc length between neighbouring lines at this depth, about 0.49 mm at 80 mm.
        var lineMm = depthMm * 2 * Geometry.HalfAngleRadians / Lines;
        return (Edge(1) - Edge(-1)) * lineMm;
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(7.5f)]
    public void Synthesize_OtherFrequency_SpeckleGrainScalesWithTheWavelength(float frequencyMhz)
    {
        var geometry = new ScanGeometry(90, 10, 100);
        var view = Uniform(geometry, Liver);
        // Without attenuation, loss that grows with frequency and depth cannot distort the
        // comparison between frequencies.
        view.media[Liver] = view.media[Liver] with { attenuationDbPerCmMhz = 0 };
        (double axial, double lateral) Grain(float f)
        {
            var synth = Synthesize(view, geometry, new BModeSettings { frequencyMhz = f, focusDepthMm = 40, receiverNoiseAmplitude = 0 });
            var from = SampleAt(synth, geometry, 35);
            var to = SampleAt(synth, geometry, 45);
            return (BModeSynthesizerTests.HalfCorrelationLag(synth.envelope, from, to, lag => (0, lag)),
                BModeSynthesizerTests.HalfCorrelationLag(synth.envelope, from, to, lag => (lag, 0)));
        }
        var reference = Grain(BeamProfile.ReferenceFrequencyMhz);

        var grain = Grain(frequencyMhz);

        // Grain size goes inversely with frequency. Lags stay in samples and lines because both
        // runs share one geometry and the spacing cancels in the ratio.
        var expected = BeamProfile.ReferenceFrequencyMhz / frequencyMhz;
        Assert.InRange(grain.axial / reference.axial, 0.75 * expected, 1.25 * expected);
        Assert.InRange(grain.lateral / reference.lateral, 0.75 * expected, 1.25 * expected);
    }
}
