using System.Numerics;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>Class buffers painted from a function of the probe-plane point (x across, z along the beam, mm).</summary>
internal static class SliceFixture
{
    public static SliceView Paint(ScanGeometry geometry, Func<float, float, int> classAt, int size = 512)
    {
        var view = new SliceView { width = size, height = size, classBuffer = new byte[size * size] };
        view.MapOntoFanRectangle(geometry);
        var halfWidth = geometry.HalfWidthMm;
        var near = geometry.NearEdgeMm;
        for (var row = 0; row < size; row++)
        for (var column = 0; column < size; column++)
        {
            var x = ((column + 0.5f) / size * 2 - 1) * halfWidth;
            var z = near + (row + 0.5f) / size * (geometry.rangeMaxMm - near);
            view.classBuffer[row * size + column] = (byte)classAt(x, z);
        }
        return view;
    }

    /// <summary>
    /// Paints from the scanline's angle off the beam's centre line (degrees, + to the right) and the depth along
    /// it (mm), both taken about where the lines meet: the face's centre for a phased array, the virtual apex
    /// behind a curved one (so a band of depth lies across every line at that depth, as the image shows it).
    /// </summary>
    public static SliceView PaintPolar(ScanGeometry geometry, Func<float, float, int> classAt) =>
        Paint(geometry, (x, z) =>
        {
            var apex = geometry.ApexBehindFaceMm;
            return classAt(MathF.Atan2(x, z + apex) * 57.29578f, MathF.Sqrt(x * x + (z + apex) * (z + apex)) - apex);
        });

    public static SliceView Uniform(ScanGeometry geometry, int classId) => Paint(geometry, (_, _) => classId);

    /// <summary>One frame of the B-mode pass, 256 scanlines of 1024 samples unless told, into a 512 × 512 fan.</summary>
    public static BModeSynthesizer Synthesize(SliceView view, ScanGeometry geometry, BModeSettings settings,
        int lines = 256, int samples = 1024)
    {
        var synth = new BModeSynthesizer(lines, samples, 512, 512);
        synth.Synthesize(view, geometry, settings);
        return synth;
    }

    /// <summary>Mean and standard deviation of the envelope over scanlines [line0, line1) and depths [depth0, depth1) mm.</summary>
    public static (double mean, double std) Statistics(BModeSynthesizer synth, ScanGeometry geometry,
        int line0, int line1, float depth0, float depth1)
    {
        double sum = 0, sumSquares = 0;
        var n = 0;
        foreach (var e in Window(synth, geometry, line0, line1, depth0, depth1))
        {
            sum += e;
            sumSquares += e * e;
            n++;
        }
        var mean = sum / n;
        return (mean, Math.Sqrt(sumSquares / n - mean * mean));
    }

    public static IEnumerable<float> Window(BModeSynthesizer synth, ScanGeometry geometry, int line0, int line1,
        float depth0, float depth1)
    {
        for (var l = line0; l < line1; l++)
        for (var j = SampleAt(synth, geometry, depth0); j < SampleAt(synth, geometry, depth1); j++)
            yield return synth.envelope[l * synth.samples + j];
    }

    public static int SampleAt(BModeSynthesizer synth, ScanGeometry geometry, float depthMm) =>
        (int)((depthMm - geometry.rangeMinMm) / (geometry.rangeMaxMm - geometry.rangeMinMm) * synth.samples);

    /// <summary>Pearson's correlation coefficient of two equally long series.</summary>
    public static double Pearson(IReadOnlyList<double> xs, IReadOnlyList<double> ys)
    {
        var mx = xs.Average();
        var my = ys.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (var i = 0; i < xs.Count; i++)
        {
            sxy += (xs[i] - mx) * (ys[i] - my);
            sxx += (xs[i] - mx) * (xs[i] - mx);
            syy += (ys[i] - my) * (ys[i] - my);
        }
        return sxy / Math.Sqrt(sxx * syy);
    }

    public static Vector3 Origin(float x, float y, float z) => new(x, y, z);

    public static readonly int Liver = TissueAcoustics.Liver;
}
