using Trainer.Case;
using Trainer.Simulation;
using static Trainer.Tests.Simulation.SliceFixture;

namespace Trainer.Tests.Simulation;

/// <summary>The classic artefacts, each from the beam's physics on small painted phantoms.</summary>
public class ArtefactTests
{
    private static readonly ScanGeometry Geometry = new(90, 10, 160);
    private static readonly BModeSettings Quiet = new() { receiverNoiseAmplitude = 0 };

    private static float LineAngleDegrees(int line) => -45f + (line + 0.5f) * 90f / 256;

    /// <summary>Mean envelope of the given scanlines in 1 mm steps of depth, keyed by the step's centre.</summary>
    private static List<(float depthMm, double mean)> Profile(BModeSynthesizer synth, IEnumerable<int> lines, float fromMm, float toMm)
    {
        var chosen = lines.ToList();
        var profile = new List<(float, double)>();
        for (var d = fromMm; d + 1 <= toMm; d += 1)
            profile.Add((d + 0.5f, Window(synth, Geometry, chosen[0], chosen[0] + 1, d, d + 1).Any()
                ? chosen.Average(l => Statistics(synth, Geometry, l, l + 1, d, d + 1).mean)
                : 0));
        return profile;
    }

    /// <summary>
    /// Liver in front of a lung whose surface curves round it (a circle of 60 mm radius, the centre line meeting
    /// it squarely at the reflector's depth), with a bright 4 mm target some way in front of the surface: the
    /// mirrored target shows beyond the surface, as far behind it as the real one lies in front.
    /// </summary>
    [Theory]
    [InlineData(100f, 20f)]
    [InlineData(90f, 12f)]
    [InlineData(115f, 30f)]
    public void Mirror_CurvedLungSurface_TargetShowsAsFarBeyondAsItLiesInFront(float surfaceMm, float targetAboveMm)
    {
        const float radiusMm = 60f;
        var centreMm = surfaceMm - radiusMm;
        var targetMm = surfaceMm - targetAboveMm;
        int Phantom(float x, float z, bool withTarget) =>
            withTarget && x * x + (z - targetMm) * (z - targetMm) < 4 ? TissueAcoustics.PhantomTarget
            : z > centreMm && x * x + (z - centreMm) * (z - centreMm) > radiusMm * radiusMm ? TissueAcoustics.Lung
            : Liver;
        var synth = Synthesize(Paint(Geometry, (x, z) => Phantom(x, z, true)), Geometry, Quiet);
        var withoutTarget = Synthesize(Paint(Geometry, (x, z) => Phantom(x, z, false)), Geometry, Quiet);

        // Against the same phantom without the target, whose speckle is the same, the mirrored target stands out
        // wherever the mirrored liver's speckle happens to be bright or dark.
        var central = Enumerable.Range(124, 8);
        var beyond = Profile(synth, central, surfaceMm + 4, Geometry.rangeMaxMm);
        var liverOnly = Profile(withoutTarget, central, surfaceMm + 4, Geometry.rangeMaxMm);
        var brightest = beyond.Zip(liverOnly, (p, q) => (p.depthMm, gain: p.mean / q.mean)).MaxBy(p => p.gain);
        var far = beyond.Where(p => MathF.Abs(p.depthMm - brightest.depthMm) > 4).ToList();

        Assert.InRange(brightest.depthMm, surfaceMm + targetAboveMm - 1.5f, surfaceMm + targetAboveMm + 1.5f);
        Assert.True(brightest.gain > 2, $"the mirrored target is only {brightest.gain:F2} times the liver behind the surface");
        // The liver shows again beyond the surface, about as bright as liver that deep would be (the mirrored
        // path is as long), not the shadow of a bowel gas pocket.
        var allLiver = Synthesize(Uniform(Geometry, Liver), Geometry, Quiet);
        var liverThatDeep = far.Average(p => Statistics(allLiver, Geometry, 124, 132, p.depthMm - 0.5f, p.depthMm + 0.5f).mean);
        Assert.InRange(far.Average(p => p.mean) / liverThatDeep, 0.5, 1.5);
    }

    /// <summary>
    /// A fluid sphere of 10 mm radius at 60 mm in liver: scanlines grazing its flanks meet its wall past the
    /// critical angle and leave a shadow behind the edges, while the lines through its middle are enhanced;
    /// without the beam's physics the edges cast nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EdgeShadow_FluidSphere_DarkBehindItsFlanks(bool beamPhysics)
    {
        const float radiusMm = 10f, centreMm = 60f;
        var view = Paint(Geometry, (x, z) => x * x + (z - centreMm) * (z - centreMm) < radiusMm * radiusMm ? TissueAcoustics.Fluid : Liver);
        var synth = Synthesize(view, Geometry, new BModeSettings { receiverNoiseAmplitude = 0, beamPhysics = beamPhysics });

        // Distance of each scanline from the sphere's centre, in radii.
        IEnumerable<int> LinesAt(float from, float to) => Enumerable.Range(0, 256)
            .Where(l => MathF.Abs(centreMm * MathF.Sin(LineAngleDegrees(l) / 57.29578f)) / radiusMm is var b && b >= from && b < to);
        double Behind(IEnumerable<int> lines) => lines.Average(l => Statistics(synth, Geometry, l, l + 1, 80, 120).mean);
        var edges = Behind(LinesAt(0.85f, 1.05f));
        var middle = Behind(LinesAt(0f, 0.5f));
        var beside = Behind(LinesAt(1.6f, 2.6f));

        Assert.True(middle > beside, $"enhancement behind the middle {middle} vs beside {beside}");
        if (beamPhysics) Assert.True(edges < 0.7 * beside, $"behind the edges {edges} vs beside {beside}");
        else Assert.True(edges > 0.85 * beside, $"behind the edges {edges} vs beside {beside}");
    }

    /// <summary>
    /// Fluid under the probe down to a strong reflector: its echo bounces between it and the probe face and
    /// comes back again and again, one gap later each time and weaker each time.
    /// </summary>
    [Theory]
    [InlineData(TissueAcoustics.Air, 30f)]
    [InlineData(TissueAcoustics.Air, 20f)]
    [InlineData(TissueAcoustics.Lung, 45f)]
    public void Reverberation_StrongReflectorUnderFluid_RepeatsAtTheGapAndFades(int reflector, float gapMm)
    {
        var view = PaintPolar(Geometry, (_, r) => r > gapMm ? reflector : TissueAcoustics.Fluid);
        var synth = Synthesize(view, Geometry, Quiet);
        var profile = Profile(synth, Enumerable.Range(120, 16), gapMm + 3, Geometry.rangeMaxMm);
        double Around(float depthMm) => profile.Where(p => MathF.Abs(p.depthMm - depthMm) < 2.5f).Max(p => p.mean);

        var echoes = Enumerable.Range(2, 2).Select(k => Around(k * gapMm)).ToList();
        var between = Around(2.5f * gapMm);
        Assert.True(echoes[0] > 10 * between, $"first repeat {echoes[0]} vs between {between}");
        Assert.True(echoes[1] > 10 * between && echoes[1] < echoes[0], $"second repeat {echoes[1]} after {echoes[0]}");
        var firstPeak = profile.Where(p => MathF.Abs(p.depthMm - 2 * gapMm) < 2.5f).MaxBy(p => p.mean).depthMm;
        var secondPeak = profile.Where(p => MathF.Abs(p.depthMm - 3 * gapMm) < 2.5f).MaxBy(p => p.mean).depthMm;
        Assert.InRange(secondPeak - firstPeak, gapMm - 1, gapMm + 1);
    }

    /// <summary>
    /// A flat gas surface under fluid, first square to the centre lines, then tilted by 40°: the tilted one sends
    /// its echo off to the side instead of back to the probe face, so its repeat at twice its depth (relative to
    /// its own echo) is at most a fifth of the square one's (it was as strong). (The skin where scanlines leave the flank drew rows of
    /// bright dashes in the air beside the body.)
    /// </summary>
    [Fact]
    public void Reverberation_OnlyFromASurfaceSquareToTheBeam()
    {
        double RepeatOverEcho(float tiltDegrees)
        {
            const float depthMm = 35f;
            var (sin, cos) = MathF.SinCos(tiltDegrees / 57.29578f);
            var view = Paint(Geometry, (x, z) => x * sin + (z - depthMm) * cos > 0 ? TissueAcoustics.Air : TissueAcoustics.Fluid);
            var synth = Synthesize(view, Geometry, Quiet);
            var profile = Profile(synth, Enumerable.Range(124, 8), 10, Geometry.rangeMaxMm);
            double Around(float mm) => profile.Where(p => MathF.Abs(p.depthMm - mm) < 2.5f).Max(p => p.mean);
            return Around(2 * depthMm) / Around(depthMm);
        }

        var square = RepeatOverEcho(0);
        var tilted = RepeatOverEcho(40);
        Assert.True(square > 0.01, $"the square surface reverberates ({square})");
        Assert.True(tilted < 0.2 * square, $"tilted {tilted} vs square {square}");
    }

    /// <summary>
    /// An air bar across the right of the fan at 60-70 mm in fluid: the beam's side lobes pick up its bright
    /// edge from scanlines a few millimetres beside it, so the fluid there is no longer black at the bar's
    /// depth, though still more than 30 dB below the edge; far from the bar, and without the side lobes, the
    /// fluid stays black.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 6f, true)]
    [InlineData(true, 15f, 25f, false)]
    [InlineData(false, 3f, 6f, false)]
    public void SideLobes_FluidBesideABrightReflector_FaintEchoOnlyNearIt(bool beamPhysics, float fromMm, float toMm, bool raised)
    {
        var view = PaintPolar(Geometry, (angle, r) => angle > 5 && r is > 60 and < 70 ? TissueAcoustics.Air : TissueAcoustics.Fluid);
        var synth = Synthesize(view, Geometry, new BModeSettings { receiverNoiseAmplitude = 0, beamPhysics = beamPhysics });
        var bar = Enumerable.Range(0, 256).Where(l => LineAngleDegrees(l) > 8).ToList();
        var edge = bar.Max(l => Window(synth, Geometry, l, l + 1, 58, 63).Max());
        // Scanlines whose distance from the bar's end at 61 mm lies in the band, and the fluid between 58 and 63 mm on them.
        var beside = Enumerable.Range(0, 256)
            .Where(l => 61f * (5 - LineAngleDegrees(l)) / 57.29578f is var d && d >= fromMm && d < toMm).ToList();
        var floor = beside.Max(l => Window(synth, Geometry, l, l + 1, 58, 63).Max());
        var fluidElsewhere = Window(synth, Geometry, 20, 60, 30, 50).Max();

        Assert.True(floor < edge * 0.0316, $"fluid beside {floor} vs the edge {edge}");
        if (raised) Assert.True(floor > 3 * fluidElsewhere + 1e-9 && floor > edge * 1e-4, $"fluid beside {floor}, elsewhere {fluidElsewhere}, edge {edge}");
        else Assert.True(floor < edge * 1e-5, $"fluid beside {floor} vs the edge {edge}");
    }

    /// <summary>
    /// A gas slab across the right half of the fan at 60-70 mm in liver: gas whose class gives a ring-down
    /// spacing trails echoes behind its surface that fade, where plain gas leaves only its shadow.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(0f, false)]
    public void RingDown_GasThatRings_TrailsFadingEchoesIntoItsShadow(float ringDownMm, bool rings)
    {
        var view = PaintPolar(Geometry, (angle, r) => angle > 5 && r is > 60 and < 70 ? TissueAcoustics.Air : Liver);
        view.media[TissueAcoustics.Air] = view.media[TissueAcoustics.Air] with { ringDownMm = ringDownMm };
        var synth = Synthesize(view, Geometry, Quiet);

        var near = Statistics(synth, Geometry, 190, 230, 61, 65).mean;
        var far = Statistics(synth, Geometry, 190, 230, 69, 73).mean;
        var tissueBeside = Statistics(synth, Geometry, 26, 66, 61, 65).mean;

        if (rings)
        {
            Assert.True(near > 3 * tissueBeside, $"ring-down {near} vs tissue beside {tissueBeside}");
            Assert.True(far < near / 3, $"the ring-down fades: {far} after {near}");
        }
        else Assert.True(near < tissueBeside / 5, $"shadow {near} vs tissue beside {tissueBeside}");
    }

    /// <summary>
    /// A steel plate (45 MRayl, little loss) 20 mm under the probe in water: the echo of its far face bounces
    /// between its two faces and returns once per plate thickness, fading, before the probe face's own
    /// reverberation of the plate comes back from 40 mm.
    /// </summary>
    [Theory]
    [InlineData(6f)]
    [InlineData(5f)]
    public void Reverberation_BetweenTheFacesOfAPlate_RepeatsAtItsThickness(float thicknessMm)
    {
        const int steel = 200;
        var view = PaintPolar(Geometry, (_, r) => r is > 20 and var d && d < 20 + thicknessMm ? steel : TissueAcoustics.Fluid);
        view.media[steel] = new AcousticMedium(45f, 0.05f, 0f);
        var synth = Synthesize(view, Geometry, Quiet);
        var farFace = 20 + thicknessMm;
        var profile = Profile(synth, Enumerable.Range(120, 16), farFace + 1, 39);
        var peaks = Enumerable.Range(1, 2)
            .Select(k => profile.Where(p => MathF.Abs(p.depthMm - (farFace + k * thicknessMm)) < 1.5f).MaxBy(p => p.mean))
            .ToList();
        var between = profile.Where(p => MathF.Abs(p.depthMm - (farFace + 1.5f * thicknessMm)) < 0.75f).Max(p => p.mean);

        Assert.InRange(peaks[1].depthMm - peaks[0].depthMm, thicknessMm - 1, thicknessMm + 1);
        Assert.True(peaks[0].mean > 10 * between && peaks[1].mean < peaks[0].mean, $"repeats {peaks[0].mean}, {peaks[1].mean}, between {between}");
    }
}
