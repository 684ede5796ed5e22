/*
 * Measures how the slice thickness of the simulated beam shapes the B-mode envelope. One test
 * slides the probe out of its plane and finds the distance over which the speckle loses its
 * correlation; the other compares the echo inside cysts with that of plain liver for thick and
 * thin slices. Both paint class buffers through SliceFixture, synthesize envelopes without
 * receiver noise and reduce them to one number with Correlation or CystEcho.
 */
using System.Numerics;
using Trainer.Case;
using Trainer.Simulation;
using static Trainer.Tests.Simulation.SliceFixture;

namespace Trainer.Tests.Simulation;

public class SliceThicknessTests
{
    private static readonly ScanGeometry Geometry = new(90, 10, 160);

    /// <summary>
    /// Builds a new synthesizer for each call, so no state carries over between two envelopes.
    /// Samples are stored line by line, 1024 to a line.
    /// </summary>
    private static float[] Envelope(SliceView view, BModeSettings settings) => Synthesize(view, Geometry, settings).envelope;

    [Theory]
    [InlineData(3.5f)]
    [InlineData(7.5f)]
    public void Synthesize_ProbeSlidOutOfPlane_SpeckleDecorrelatesOverTheSliceThickness(float frequencyMhz)
    {
        var settings = new BModeSettings { frequencyMhz = frequencyMhz, receiverNoiseAmplitude = 0 };
        var sliceMm = BeamProfile.ElevationWidthMm(settings);
        var view = Uniform(Geometry, Liver);
        // Without attenuation there is no common fall in brightness with depth, which would keep
        // two envelopes correlated even when their speckle differs.
        view.media[Liver] = view.media[Liver] with { attenuationDbPerCmMhz = 0 };
        // The unit vector across the imaging plane, so moving the origin along it is a pure
        // out-of-plane slide in mm.
        var normal = Vector3.Normalize(Vector3.Cross(view.patientPerX, view.patientPerZ));
        var step = sliceMm / 16;
        var curve = new List<double>();
        // Averaged over starting positions: the field's cells do not line up with the plane in general.
        var starts = new[] { 0f, 0.37f, 0.71f };
        // ToArray runs the syntheses now. Left lazy, they would run again at each access, after
        // the loop has moved the view's origin.
        var before = starts.Select(start =>
        {
            view.patientOrigin = normal * start * sliceMm;
            return Envelope(view, settings);
        }).ToArray();
        // Slid out of plane until the averaged correlation has fallen to 0.1 (decorrelated), or two slices far.
        for (var i = 0; i < 32 && (i < 2 || curve[^1] >= 0.1); i++)
            curve.Add(starts.Select((start, s) =>
            {
                view.patientOrigin = normal * (start * sliceMm + i * step);
                return Correlation(before[s], Envelope(view, settings));
            }).Average());

        var first = curve.FindIndex(c => c < 0.1);
        // Rejects both −1, a curve that never fell below 0.1, and 0, which would leave no earlier
        // point to interpolate from.
        Assert.True(first > 0, $"correlation {string.Join(", ", curve.Select(c => c.ToString("F2")))}");
        // Interpolates linearly to the 0.1 crossing. With 0.2 at step 15 and 0 at step 16 it gives
        // 15.5 steps, or 0.97 of the slice.
        var decorrelationMm = (first - 1 + (curve[first - 1] - 0.1) / (curve[first - 1] - curve[first])) * step;
        Assert.InRange(decorrelationMm, 0.7 * sliceMm, 1.3 * sliceMm);
        Assert.True(curve[1] > 0.9, $"a slide of {step} mm keeps the speckle ({curve[1]})");
    }

    /// <summary>A 2 mm cyst, thinner than the 4 mm slice, fills in partly; a thin slice shows it darker; a 10 mm cyst stays anechoic.</summary>
    [Fact]
    public void Synthesize_Cyst_FillsInWhenThinnerThanTheSlice()
    {
        var small = CystEcho(2, 4);
        var smallThinSlice = CystEcho(2, 0.5f);
        var large = CystEcho(10, 4);

        Assert.InRange(small, 0.5, 0.95);
        Assert.True(small > smallThinSlice + 0.15, $"4 mm slice {small:F2}, 0.5 mm slice {smallThinSlice:F2}");
        Assert.InRange(large, 0, 0.05);
    }

    /// <summary>Mean echo in the middle of round cysts at 80 mm, against the same place in uniform liver.</summary>
    private static double CystEcho(float diameterMm, float sliceMm)
    {
        var settings = new BModeSettings { receiverNoiseAmplitude = 0, elevationWidthMm = sliceMm };
        // Neighbouring centres are 2 · 80 · sin 7.5° = 20.9 mm apart, so even 10 mm cysts stay
        // separate.
        var angles = new[] { -30f, -15f, 0f, 15f, 30f };
        var centres = angles.Select(a => (x: 80 * MathF.Sin(a * ScanGeometry.RadiansPerDegree), z: 80 * MathF.Cos(a * ScanGeometry.RadiansPerDegree))).ToArray();
        bool Within(float x, float z, float radius) => centres.Any(p => (x - p.x) * (x - p.x) + (z - p.z) * (z - p.z) < radius * radius);
        // Painted at 1024 pixels, about 0.22 mm each across the fan, so that a 2 mm cyst is still
        // some nine pixels wide.
        var cysts = Envelope(Paint(Geometry, (x, z) => Within(x, z, diameterMm / 2) ? TissueAcoustics.Fluid : Liver, 1024), settings);
        var tissue = Envelope(Uniform(Geometry, Liver), settings);

        double inCysts = 0, inTissue = 0;
        for (var l = 0; l < 256; l++)
        for (var j = 0; j < 1024; j++)
        {
            var angle = -Geometry.HalfAngleRadians + (l + 0.5f) * 2 * Geometry.HalfAngleRadians / 256;
            var r = Geometry.rangeMinMm + (j + 0.5f) * (Geometry.rangeMaxMm - Geometry.rangeMinMm) / 1024;
            // Counts only samples within half the cyst's radius, 0.5 mm for a 2 mm cyst, to keep
            // the rim out of the mean.
            if (!Within(r * MathF.Sin(angle), r * MathF.Cos(angle), diameterMm / 4)) continue;
            inCysts += cysts[l * 1024 + j];
            inTissue += tissue[l * 1024 + j];
        }
        return inCysts / inTissue;
    }

    /// <summary>Correlation of two envelopes over the middle half of the fan at 40-120 mm.</summary>
    private static double Correlation(float[] a, float[] b)
    {
        double sa = 0, sb = 0, sab = 0, saa = 0, sbb = 0;
        var n = 0;
        var from = (int)((40 - Geometry.rangeMinMm) / (Geometry.rangeMaxMm - Geometry.rangeMinMm) * 1024);
        var to = (int)((120 - Geometry.rangeMinMm) / (Geometry.rangeMaxMm - Geometry.rangeMinMm) * 1024);
        for (var l = 64; l < 192; l++)
        for (var j = from; j < to; j++, n++)
        {
            double x = a[l * 1024 + j], y = b[l * 1024 + j];
            sa += x;
            sb += y;
            sab += x * y;
            saa += x * x;
            sbb += y * y;
        }
        // Covariance as the mean of the products minus the product of the means, then divided by
        // both standard deviations.
        var cov = sab / n - sa / n * (sb / n);
        return cov / Math.Sqrt((saa / n - sa / n * (sa / n)) * (sbb / n - sb / n * (sb / n)));
    }
}
