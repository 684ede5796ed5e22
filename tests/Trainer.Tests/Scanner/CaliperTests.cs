using Engine;
using Trainer.App.Scanner;
using Trainer.Case;
using Trainer.Simulation;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.Scanner;

/// <summary>
/// Calipers on the B-mode image of a fluid disc in liver on the centre line, without the bright wall a vessel
/// would have, for each transducer: 15 mm radius 80 mm deep under the phased and the curved array at 3.5 MHz, a
/// vessel of 8 mm radius 25 mm deep under the linear array at 7.5 MHz, each with the focus at the disc. The fluid
/// has the liver's speed of sound: a slower fluid refracts the lines that graze its flanks, and their edge shadows
/// darken the liver just beside its widest extent.
/// </summary>
public class CaliperTests
{
    const int Size = 512;

    /// <summary>One imaged disc: the geometry, the disc and the fan image.</summary>
    sealed record Disc(ScanGeometry geometry, float radiusMm, float centreDepthMm, byte[] image)
    {
        /// <summary>Mean grey of a strip of the fan image around a point of the plane: 6 mm across a direction, 1 mm along it.</summary>
        double Grey(Vector2 planeMm, Vector2 direction)
        {
            var across = new Vector2(-direction.y, direction.x);
            double sum = 0;
            var n = 0;
            var near = geometry.NearEdgeMm;
            for (var t = -3f; t <= 3f; t += 0.1f)
            for (var u = -0.5f; u <= 0.5f; u += 0.1f)
            {
                var p = planeMm + across * t + direction * u;
                var column = (int)((p.x / geometry.HalfWidthMm + 1) / 2 * Size);
                var row = (int)((p.y - near) / (geometry.rangeMaxMm - near) * Size);
                sum += image[row * Size + column];
                n++;
            }
            return sum / n;
        }

        /// <summary>
        /// Where the grey, walked from the disc's centre outwards along a direction, first rises to half the liver's
        /// echo amplitude (6 dB under its mean grey, a linear grey map): where the blurred edge of the disc lies,
        /// read back through the calipers' own pixel-to-plane mapping.
        /// </summary>
        public Vector2 Edge(Vector2 direction)
        {
            var centre = new Vector2(0, centreDepthMm);
            var threshold = Grey(centre + direction * (radiusMm + 8), direction) - 6 * 255 / 60.0;
            for (var r = 0f; r < radiusMm + 8; r += 0.1f)
                if (Grey(centre + direction * r, direction) > threshold)
                {
                    var p = centre + direction * r;
                    var near = geometry.NearEdgeMm;
                    var column = (p.x / geometry.HalfWidthMm + 1) / 2 * Size - 0.5f;
                    var row = (p.y - near) / (geometry.rangeMaxMm - near) * Size - 0.5f;
                    return Caliper.PlanePointOfFanPixel(geometry, Size, Size, column, row);
                }
            throw new InvalidOperationException("no edge found");
        }
    }

    static readonly Dictionary<TransducerType, Disc> Discs = new();

    static Disc Imaged(TransducerType type)
    {
        lock (Discs)
        {
            if (Discs.TryGetValue(type, out var known)) return known;
            var (geometry, radius, depth, focus) = type switch
            {
                TransducerType.Phased => (new ScanGeometry(90, 10, 160, type), 15f, 80f, 80f),
                TransducerType.Curved => (new ScanGeometry(65, 0, 160, type), 15f, 80f, 80f),
                _ => (new ScanGeometry(0, 0, 50, type), 8f, 25f, 25f),
            };
            var view = SliceFixture.Paint(geometry, (x, z) =>
                x * x + (z - depth) * (z - depth) < radius * radius ? TissueAcoustics.Fluid : TissueAcoustics.Liver);
            view.media[TissueAcoustics.Fluid] = view.media[TissueAcoustics.Fluid] with
            {
                speedOfSoundMps = view.media[TissueAcoustics.Liver].speedOfSoundMps,
            };
            var synth = new BModeSynthesizer(256, 1024, Size, Size);
            synth.Synthesize(view, geometry, new BModeSettings
            {
                greyMapGamma = 1, boundaryEchoAmplitude = 0, focusDepthMm = focus, frequencyMhz = type == TransducerType.Linear ? 7.5f : 3.5f,
            });
            return Discs[type] = new Disc(geometry, radius, depth, synth.fanImage);
        }
    }

    [Theory]
    [InlineData(TransducerType.Phased)]
    [InlineData(TransducerType.Curved)]
    [InlineData(TransducerType.Linear)]
    public void Distance_AcrossTheDiscBetweenItsEdges_IsItsDiameterWithinAMillimetre_AtItsDepth(TransducerType type)
    {
        var disc = Imaged(type);
        var left = disc.Edge(new Vector2(-1, 0));
        var right = disc.Edge(new Vector2(1, 0));
        var top = disc.Edge(new Vector2(0, -1));
        var bottom = disc.Edge(new Vector2(0, 1));

        Assert.InRange(Caliper.DistanceMm(left, right), 2 * disc.radiusMm - 1, 2 * disc.radiusMm + 1);
        // Along the beam the pulse's blur and the display's smoothing narrow a dark disc a little more.
        Assert.InRange(Caliper.DistanceMm(top, bottom), 2 * disc.radiusMm - 1.5f, 2 * disc.radiusMm + 1);
        Assert.InRange((top.y + bottom.y) / 2, disc.centreDepthMm - 0.5f, disc.centreDepthMm + 0.5f);
        Assert.InRange((left.x + right.x) / 2, -0.5f, 0.5f);
    }

    [Theory]
    [InlineData(TransducerType.Phased)]
    [InlineData(TransducerType.Curved)]
    [InlineData(TransducerType.Linear)]
    public void EllipseArea_OnTheDiscsEdges_IsItsAreaWithinFivePercent(TransducerType type)
    {
        var disc = Imaged(type);
        var left = disc.Edge(new Vector2(-1, 0));
        var right = disc.Edge(new Vector2(1, 0));
        // The second axis from the far wall to the near one, as the learner drags it: its half is the other semi-axis.
        var top = disc.Edge(new Vector2(0, -1));
        var bottom = disc.Edge(new Vector2(0, 1));
        var edge = (left + right) / 2 + (bottom - top) / 2;

        var expected = MathF.PI * disc.radiusMm * disc.radiusMm / 100;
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
