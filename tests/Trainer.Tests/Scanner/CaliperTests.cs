using Engine;
using Trainer.App.Scanner;
using Trainer.Case;
using Trainer.Simulation;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.Scanner;

/// <summary>Calipers on the B-mode image of a fluid disc of 15 mm radius in liver, 80 mm deep on the centre line, without the bright wall a vessel would have.</summary>
public class CaliperTests
{
    const float RadiusMm = 15, CentreDepthMm = 80;
    const int Size = 512;
    static readonly ScanGeometry Geometry = new(90, 10, 160);

    static readonly Lazy<byte[]> Image = new(() =>
    {
        var view = SliceFixture.Paint(Geometry, (x, z) =>
            x * x + (z - CentreDepthMm) * (z - CentreDepthMm) < RadiusMm * RadiusMm ? TissueAcoustics.Fluid : TissueAcoustics.Liver);
        var synth = new BModeSynthesizer(256, 1024, Size, Size);
        synth.Synthesize(view, Geometry, new BModeSettings { greyMapGamma = 1, boundaryEchoAmplitude = 0 });
        return synth.fanImage;
    });

    /// <summary>Mean grey of a strip of the fan image around a point of the plane: 6 mm across a direction, 1 mm along it.</summary>
    static double Grey(Vector2 planeMm, Vector2 direction)
    {
        var across = new Vector2(-direction.y, direction.x);
        double sum = 0;
        var n = 0;
        for (var t = -3f; t <= 3f; t += 0.1f)
        for (var u = -0.5f; u <= 0.5f; u += 0.1f)
        {
            var p = planeMm + across * t + direction * u;
            var column = (int)((p.x / Geometry.HalfWidthMm + 1) / 2 * Size);
            var row = (int)((p.y - Geometry.NearEdgeMm) / (Geometry.rangeMaxMm - Geometry.NearEdgeMm) * Size);
            sum += Image.Value[row * Size + column];
            n++;
        }
        return sum / n;
    }

    /// <summary>
    /// Where the grey, walked from the disc's centre outwards along a direction, first rises to half the liver's
    /// echo amplitude (6 dB under its mean grey, a linear grey map): where the blurred edge of the disc lies.
    /// </summary>
    static Vector2 Edge(Vector2 direction)
    {
        var centre = new Vector2(0, CentreDepthMm);
        var threshold = Grey(centre + direction * (RadiusMm + 8), direction) - 6 * 255 / 60.0;
        for (var r = 0f; r < RadiusMm + 8; r += 0.1f)
            if (Grey(centre + direction * r, direction) > threshold) return centre + direction * r;
        throw new InvalidOperationException("no edge found");
    }

    [Fact]
    public void Distance_AcrossTheDiscBetweenItsEdges_IsItsDiameterWithinAMillimetre()
    {
        var left = Edge(new Vector2(-1, 0));
        var right = Edge(new Vector2(1, 0));

        Assert.InRange(Caliper.DistanceMm(left, right), 2 * RadiusMm - 1, 2 * RadiusMm + 1);
    }

    [Fact]
    public void EllipseArea_OnTheDiscsEdges_IsItsAreaWithinFivePercent()
    {
        var left = Edge(new Vector2(-1, 0));
        var right = Edge(new Vector2(1, 0));
        // The second axis from the far wall to the near one, as the learner drags it: its half is the other semi-axis.
        var top = Edge(new Vector2(0, -1));
        var bottom = Edge(new Vector2(0, 1));
        var edge = (left + right) / 2 + (bottom - top) / 2;

        var expected = MathF.PI * RadiusMm * RadiusMm / 100;
        Assert.InRange(Caliper.EllipseAreaCm2(left, right, edge), 0.95 * expected, 1.05 * expected);
    }

    [Theory]
    [InlineData(0, 0, 10, 0, 3, 4, 5, 4)]
    [InlineData(0, 0, 0, 30, 15, 7, 15, 15)]
    [InlineData(-5, -5, 5, 5, 0, 0, 7.0711, 0)]
    public void EllipseSemiAxes_AreHalfTheFirstAxisAndTheEdgesDistanceFromIt(float x0, float y0, float x1, float y1, float ex, float ey,
        float first, float second)
    {
        var (a, b) = Caliper.SemiAxesMm(new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(ex, ey));

        Assert.Equal(first, a, 3);
        Assert.Equal(second, b, 3);
    }

    [Fact]
    public void Measurement_ReadsInMillimetresWithOneDecimalAndSquareCentimetres()
    {
        var distance = new Measurement { tool = MeasureTool.Distance, count = 2 };
        distance.points[1] = new Vector2(30.04f, 0);
        var ellipse = new Measurement { tool = MeasureTool.Ellipse, count = 3 };
        ellipse.points[0] = new Vector2(-15, 80);
        ellipse.points[1] = new Vector2(15, 80);
        ellipse.points[2] = new Vector2(0, 65);

        Assert.Equal("30.0 mm", distance.Reading());
        Assert.Equal("7.07 cm²", ellipse.Reading());
    }
}
