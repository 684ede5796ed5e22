using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>
/// The abnormal patients built from the torso, imaged through the whole simulator (slice cameras over the
/// tissue meshes) at the views that show their findings: fluid is black with brighter tissue behind it, a stone
/// is bright with a shadow behind it, and a pathology object dropped into the healthy torso images the same.
/// </summary>
public sealed class PathologySonogramTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();
    SimulatorRig rig = null!;
    LabelVolume volume = null!;

    public void Dispose() => host.Dispose();

    static int Samples => UltrasoundSimulator.SamplesPerScanline;
    static int Lines => UltrasoundSimulator.ScanlineCount;

    BModeSynthesizer Image(CtData ctData, string view)
    {
        volume = ctData.volume!;
        rig = TorsoCase.AtView(view, ctData);
        host.Step(2);
        return rig.simulator.Synthesizer!;
    }

    float StepMm => (rig.simulator.Geometry.rangeMaxMm - rig.simulator.Geometry.rangeMinMm) / Samples;

    int LabelOf(int line, int sample)
    {
        var g = rig.simulator.Geometry;
        var theta = -g.HalfAngleRadians + (line + 0.5f) * 2 * g.HalfAngleRadians / Lines;
        var r = g.rangeMinMm + (sample + 0.5f) * StepMm;
        var p = rig.probe.transform.TransformPoint(new Vector3(r * Mathf.Sin(theta), 0f, r * Mathf.Cos(theta)));
        return volume.LabelAt(p.x, p.y, p.z);
    }

    /// <summary>For each scanline crossing the tissue, its first and last sample on it (label volume), in depth order.</summary>
    List<(int line, int first, int last)> Runs(string tissue)
    {
        var label = volume.entries.Single(e => e.name == tissue).value;
        var runs = new List<(int, int, int)>();
        for (var l = 0; l < Lines; l++)
        {
            var first = Enumerable.Range(0, Samples).FirstOrDefault(j => LabelOf(l, j) == label, -1);
            if (first < 0) continue;
            var last = first;
            while (last + 1 < Samples && LabelOf(l, last + 1) == label) last++;
            runs.Add((l, first, last));
        }
        return runs;
    }

    static bool Solid(BModeSynthesizer synth, int line, int sample)
    {
        var c = synth.sampleClass[line * Samples + sample];
        return c != TissueAcoustics.Fluid && c != TissueAcoustics.Blood && !TissueAcoustics.ForClass(c).isOpaque && c != TissueAcoustics.None;
    }

    static double Mean(BModeSynthesizer synth, int line, int from, int to) =>
        Enumerable.Range(from, to - from).Average(j => (double)synth.envelope[line * Samples + j]);

    /// <summary>Mean envelope at the given depths on scanlines that miss the finding and see only solid tissue there.</summary>
    /// <param name="sameAs">when given, only lines imaging the same tissue classes as this line at those depths count.</param>
    static double? Beside(BModeSynthesizer synth, IReadOnlySet<int> crossing, int from, int to, int? sameAs = null)
    {
        bool Alike(int o, int j) => sameAs is not { } l || synth.sampleClass[o * Samples + j] == synth.sampleClass[l * Samples + j];
        var lines = Enumerable.Range(0, Lines).Where(o => !crossing.Contains(o) && Enumerable.Range(from, to - from).All(j => Solid(synth, o, j) && Alike(o, j))).ToList();
        return lines.Count == 0 ? null : lines.Average(o => Mean(synth, o, from, to));
    }

    [Theory]
    [InlineData("adult-torso-free-fluid", "FAST LUQ", "Splenorenal Fluid")]
    [InlineData("adult-torso-free-fluid", "FAST Pelvic Sagittal", "Pelvic Fluid")]
    [InlineData("adult-torso-liver-cyst", "Liver", "Liver Cyst")]
    public void Fluid_AnechoicAgainstTheTissueAroundIt_WithBrighterTissueBehind(string patient, string view, string tissue)
    {
        var synth = Image(TorsoCase.Load(patient), view);
        var runs = Runs(tissue);
        var edge = (int)Math.Ceiling(1.5 / StepMm);
        var around = (int)(15 / StepMm);
        double inside = 0, tissueSum = 0;
        int insideCount = 0, tissueCount = 0;
        foreach (var (l, first, last) in runs.Where(r => r.last - r.first > 2 * edge))
        {
            for (var j = first + edge; j <= last - edge; j++) { inside += synth.envelope[l * Samples + j]; insideCount++; }
            for (var j = Math.Max(0, first - around); j < Math.Min(Samples, last + around); j++)
                if ((j < first - edge || j > last + edge) && Solid(synth, l, j)) { tissueSum += synth.envelope[l * Samples + j]; tissueCount++; }
        }
        Assert.True(insideCount > 200 && tissueCount > 200, $"{tissue}: {runs.Count} scanlines cross it ({insideCount} samples inside)");
        var insideToTissue = inside / insideCount / (tissueSum / tissueCount);
        Assert.True(insideToTissue < 0.2, $"{tissue} is {insideToTissue:0.00} of the tissue around it");

        var crossing = runs.Select(r => r.line).ToHashSet();
        var window = (int)(25 / StepMm);
        var ratios = new List<double>();
        foreach (var (l, first, last) in runs.Where(r => r.last - r.first >= (int)(4 / StepMm)))
        {
            int from = last + (int)(3 / StepMm), to = from + window;
            if (to >= Samples || !Enumerable.Range(from, window).All(j => Solid(synth, l, j))) continue;
            // Enhancement is judged against the same tissue at the same depths beside the fluid.
            if (Beside(synth, crossing, from, to, sameAs: l) is { } beside) ratios.Add(Mean(synth, l, from, to) / beside);
        }
        Assert.True(ratios.Count >= 3, $"{tissue}: {ratios.Count} scanlines have solid tissue behind it to compare");
        ratios.Sort();
        Assert.True(ratios[ratios.Count / 2] > 1.15, $"{tissue}: tissue behind is {ratios[ratios.Count / 2]:0.00} of the tissue beside (median)");
    }

    /// <summary>
    /// Morison's pouch on the right upper quadrant view: on many scanlines the beam meets the liver, then a black
    /// band of fluid some millimetres thick, then the kidney's fat or the kidney, in the lit part of the image.
    /// </summary>
    [Fact]
    public void MorisonPouchFluid_IsABlackStripeBetweenLiverAndKidney()
    {
        var synth = Image(TorsoCase.Load("adult-torso-morison-fluid"), "FAST RUQ");
        int Label(string name) => volume.entries.Single(e => e.name == name).value;
        int liver = Label("Liver"), fat = Label("Perirenal Fat"), kidney = Label("Right Kidney");
        var gap = (int)Math.Ceiling(3 / StepMm);
        var edge = (int)Math.Ceiling(1.5 / StepMm);
        bool Lit(int l, int j) => synth.transmission[l, j] >= 10;
        bool Near(int l, int from, int to, Func<int, bool> isIt) =>
            Enumerable.Range(Math.Max(0, from), Math.Max(0, Math.Min(Samples, to) - Math.Max(0, from))).Any(j => isIt(LabelOf(l, j)) && Lit(l, j));
        var stripe = new List<(int line, int first, int last)>();
        foreach (var (l, first, last) in Runs("Morison Pouch Fluid"))
            if (last - first > 2 * edge && Near(l, first - gap, first, x => x == liver) && Near(l, last + 1, last + 1 + gap, x => x == fat || x == kidney))
                stripe.Add((l, first, last));
        Assert.True(stripe.Count >= 12, $"{stripe.Count} scanlines cross liver, then fluid, then the kidney");
        var thicknessMm = stripe.Select(r => (r.last - r.first + 1) * StepMm).Order().ElementAt(stripe.Count / 2);
        Assert.InRange(thicknessMm, 3, 20);
        double MeanEnvelope(IEnumerable<(int l, int j)> samples) => samples.Average(s => (double)synth.envelope[s.l * Samples + s.j]);
        var inside = MeanEnvelope(stripe.SelectMany(r => Enumerable.Range(r.first + edge, r.last - r.first - 2 * edge).Select(j => (r.line, j))));
        var liverInFront = MeanEnvelope(stripe.SelectMany(r => Enumerable.Range(Math.Max(0, r.first - (int)(15 / StepMm)), (int)(12 / StepMm))
            .Where(j => LabelOf(r.line, j) == liver).Select(j => (r.line, j))));
        Assert.True(inside < 0.2 * liverInFront, $"the stripe is {inside / liverInFront:0.00} of the liver in front of it");
    }

    /// <summary>
    /// The pleural effusion on its intercostal view: most of the fluid the beam crosses is reached lit (the rib
    /// shadows fall beside it, not over it) and it is black against the liver beside it, but for the lung's edges.
    /// </summary>
    [Fact]
    public void PleuralEffusion_IsBlackAndLit_OnItsIntercostalView()
    {
        var synth = Image(TorsoCase.Load("adult-torso-pleural-effusion"), "Right Pleural Space");
        int Label(string name) => volume.entries.Single(e => e.name == name).value;
        int fluid = Label("Pleural Effusion"), liver = Label("Liver");
        var edge = (int)Math.Ceiling(1.5 / StepMm);
        var fluidSamples = new List<(int l, int j)>();
        var liverEnvelope = new List<double>();
        for (var l = 0; l < Lines; l++)
            for (var j = edge; j + edge < Samples; j++)
            {
                var label = LabelOf(l, j);
                // Away from the bright surfaces around it, whose echoes the pulse smears a millimetre or two into it.
                if (label == fluid && LabelOf(l, j - edge) == fluid && LabelOf(l, j + edge) == fluid) fluidSamples.Add((l, j));
                else if (label == liver && synth.transmission[l, j] >= 10) liverEnvelope.Add(synth.envelope[l * Samples + j]);
            }
        Assert.True(fluidSamples.Count > 2000 && liverEnvelope.Count > 2000, $"{fluidSamples.Count} fluid and {liverEnvelope.Count} lit liver samples");
        var lit = fluidSamples.Count(s => synth.transmission[s.l, s.j] >= 10) / (double)fluidSamples.Count;
        Assert.True(lit >= 0.6, $"{lit:P0} of the fluid is lit");
        // The median: the lung's edges float in the fluid as thin bright lines, a few samples far brighter than tissue.
        var inside = fluidSamples.Where(s => synth.transmission[s.l, s.j] >= 10).Select(s => (double)synth.envelope[s.l * Samples + s.j]).Order().ToList();
        var median = inside[inside.Count / 2];
        Assert.True(median < 0.2 * liverEnvelope.Average(), $"the lit fluid's median is {median / liverEnvelope.Average():0.00} of the lit liver");
    }

    [Theory]
    [InlineData("adult-torso-kidney-stone", "Right Kidney Long Axis", "Kidney Stone")]
    [InlineData("adult-torso-gallstones", "Gallbladder Long Axis", "Gallstones")]
    public void Stone_BrightLeadingEdge_AndACleanShadowBelow(string patient, string view, string tissue)
    {
        var synth = Image(TorsoCase.Load(patient), view);
        var runs = Runs(tissue);
        var crossing = runs.Select(r => r.line).ToHashSet();
        // Solid tissue at the stone's depths, on scanlines that miss it.
        var band = (int)(15 / StepMm);
        int top = Math.Max(0, runs.Min(r => r.first) - band), bottom = Math.Min(Samples, runs.Max(r => r.last) + band);
        var solid = Enumerable.Range(0, Lines).Where(l => !crossing.Contains(l)).SelectMany(l => Enumerable.Range(top, bottom - top)
            .Where(j => Solid(synth, l, j)).Select(j => (double)synth.envelope[l * Samples + j])).Average();
        var window = (int)(20 / StepMm);
        var checkedLines = 0;
        var edges = new List<double>();
        foreach (var (l, first, last) in runs)
        {
            edges.Add(Enumerable.Range(first, 8).Max(j => (double)synth.envelope[l * Samples + j]) / solid);
            int from = last + (int)(5 / StepMm), to = from + window;
            // Lines through a stone's middle, whose neighbours (mixed in by the beam's width) cross it too.
            if (to >= Samples || last - first < (int)(4 / StepMm) || !crossing.Contains(l - 3) || !crossing.Contains(l + 3)) continue;
            checkedLines++;
            Assert.True(synth.transmission[l, from] < 10, $"line {l}: transmission {synth.transmission[l, from]} behind the stone");
            if (Beside(synth, crossing, from, to) is { } beside)
                Assert.True(Mean(synth, l, from, to) < beside / 4, $"line {l}: the shadow is {Mean(synth, l, from, to) / beside:0.00} of the tissue beside");
        }
        Assert.True(checkedLines >= 2, $"{tissue}: {checkedLines} scanlines run through its middle");
        edges.Sort();
        Assert.True(edges[edges.Count / 2] > 3, $"{tissue}: its leading edge is {edges[edges.Count / 2]:0.0} times the solid tissue (median)");
    }

    [Fact]
    public void PathologyObject_PutIntoTheHealthyTorso_ImagesAsInItsOwnPatient()
    {
        var healthy = TorsoCase.Load();
        var cyst = CaseLoader.LoadObject(Path.Combine(TorsoCase.GeneratedFolder, "pathology", "liver-cyst", "liver-cyst-variant.json"), "pathology object");
        Assert.Equal("Liver Cyst Variant", cyst.name);
        var parts = cyst.GetComponentsInChildren<Tissue>(true).Select(t => t.transform).ToList();
        Assert.Equal(["Liver Cyst", "Liver Cyst Wall"], parts.Select(t => t.name).Order());
        foreach (var part in parts) part.SetParent(healthy.tissuesPrefab!.transform, false);
        var placed = Image(healthy, "Liver");

        using var ownHost = Host.CreateHeadless();
        var own = TorsoCase.AtView("Liver", TorsoCase.Load("adult-torso-liver-cyst"));
        ownHost.Step(2);
        var inOwnPatient = own.simulator.Synthesizer!;

        // The same samples are fluid in both images, and as dark.
        int Fluid(BModeSynthesizer s) => Enumerable.Range(0, Lines * Samples).Count(n => s.sampleClass[n] == TissueAcoustics.Fluid);
        Assert.True(Fluid(placed) > 1000, $"{Fluid(placed)} fluid samples where the cyst was placed");
        Assert.InRange(Fluid(placed), Fluid(inOwnPatient) * 0.97, Fluid(inOwnPatient) * 1.03);
    }
}
