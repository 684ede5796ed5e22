using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Geometry;
using Trainer.Case;
using Trainer.Simulation;

namespace AnatomyBuilder.Output;

/// <summary>
/// Checks each view that states what it must show (<see cref="ViewExpectation"/>) on its rendered sonogram: the
/// trainer's B-mode synthesis runs headless at the view's pose, and every scanline sample is traced back to the
/// tissue it images. A structure counts where the beam still carries energy (not in a shadow); its echo level
/// is the time-gain-compensated power in dB. Any failure fails the build, naming the view and what is wrong.
/// </summary>
public static class ViewImageCheck
{
    /// <summary>Below this share of the beam's energy (percent) a sample lies in a shadow and shows nothing.</summary>
    public const float ShadowTransmission = 10;

    /// <summary>A structure must cover at least this share of the sector to count as shown.</summary>
    public const double MinVisibleShare = 0.005;

    /// <summary>An interface shows when the echo level steps by this much across it, or its boundary is this much brighter.</summary>
    public const double MinInterfaceContrastDb = 3;

    /// <summary>A thin or opaque structure (diaphragm, bone) also shows when this many of the image's scanlines image it.</summary>
    public const int MinCrossingLines = 24;

    /// <summary>Beam crossings a boundary needs before its contrast is judged.</summary>
    public const int MinInterfaceCrossings = 4;

    /// <summary>Largest gap (mm) between two structures still taken as meeting (a wall, a fat plane, a potential space).</summary>
    const double InterfaceGapMm = 9;

    /// <summary>Depth of the band (mm) on each side of a boundary whose echo level is compared.</summary>
    const double InterfaceBandMm = 2;

    public sealed record StructureMeasure(string name, double share, double lateralMm, double depthMm, double levelDb);

    public sealed record ViewReport(string view, IReadOnlyList<StructureMeasure> structures, double fillerShare,
        IReadOnlyList<(string near, string far, int crossings, double contrastDb)> interfaces, IReadOnlyList<string> failures);

    /// <summary>The tissues that fill the gaps between organs: body-wall fat and muscle and the cavity's soft tissue.</summary>
    public static readonly IReadOnlySet<string> Filler = new HashSet<string> { "Subcutaneous Fat", "Abdominal Wall Muscle", "Body Cavity" };

    /// <returns>one report per view that states its expectations.</returns>
    /// <param name="imageDir">where each checked view's image is saved as "&lt;view name&gt;.png", to look at; null saves none.</param>
    public static IReadOnlyList<ViewReport> Run(CaseBuilder.BuiltCase built, string? imageDir, Action<string>? log = null)
    {
        if (imageDir != null) Directory.CreateDirectory(imageDir);
        var reports = new List<ViewReport>();
        foreach (var pose in built.views.Where(v => v.view.expects != null))
        {
            var (report, image) = Measure(built, pose, pose.view.expects!);
            reports.Add(report);
            if (imageDir != null)
                File.WriteAllBytes(Path.Combine(imageDir, CaseBuilder.FileName(pose.view.name) + ".png"), GamePictures.Png(image.synthesizer.fanImage));
        }
        foreach (var r in reports)
            log?.Invoke($"  image {r.view}: filler {r.fillerShare:P0}; " + string.Join(", ",
                r.structures.Select(s => $"{s.name.Split('|')[0]} {s.share:P1} {s.levelDb:0.0} dB")));
        var failures = reports.SelectMany(r => r.failures.Select(f => $"{r.view}: {f}")).ToList();
        if (failures.Count > 0)
            throw new InvalidOperationException($"{built.definition.name}: views do not show what they must:\n  " + string.Join("\n  ", failures));
        return reports;
    }

    /// <summary>The rendered image of a view, the label under each of its scanline samples and the samples' echo levels.</summary>
    public sealed class RenderedView
    {
        public required BModeSynthesizer synthesizer;
        public required byte[] labels;
        public required float[] levelDb;
        public required float[] lateralMm, depthMm, weight;
        public required float sampleSpacingMm;
    }

    public static RenderedView Render(LabelVolume volume, BookmarkPose pose, BModeSettings? settings = null)
    {
        settings ??= new BModeSettings();
        var geometry = pose.view.Geometry;
        var synth = new BModeSynthesizer(ViewImage.Lines, ViewImage.Samples, GamePictures.Width, GamePictures.Height);
        synth.Synthesize(GamePictures.Slice(volume, pose.position, pose.right, pose.forward, geometry), geometry, settings);
        int lines = synth.lines, samples = synth.samples, count = lines * samples;
        var view = new RenderedView
        {
            synthesizer = synth, labels = new byte[count], levelDb = new float[count],
            lateralMm = new float[count], depthMm = new float[count], weight = new float[count],
            sampleSpacingMm = (geometry.rangeMaxMm - geometry.rangeMinMm) / samples,
        };
        var dr = view.sampleSpacingMm;
        var compensationDbPerMm = 2 * settings.compensatedAttenuationDbPerCmMhz * settings.frequencyMhz / 10;
        for (var l = 0; l < lines; l++)
        {
            var lateral = (l + 0.5f) * 2 / lines - 1;
            for (var j = 0; j < samples; j++)
            {
                var n = l * samples + j;
                var r = geometry.rangeMinMm + (j + 0.5f) * dr;
                var (x, z) = geometry.PointAt(lateral, r);
                var p = pose.position + pose.right * x + pose.forward * z;
                view.labels[n] = (byte)volume.LabelAt((float)p.x, (float)p.y, (float)p.z);
                view.lateralMm[n] = x;
                view.depthMm[n] = z;
                // Area of the sample's cell: lines fan out from the virtual apex (parallel for a linear array).
                view.weight[n] = geometry.IsLinear ? 1 : geometry.ApexBehindFaceMm + r;
                var e = synth.envelope[n];
                view.levelDb[n] = 10 * MathF.Log10(MathF.Max(e * e, 1e-30f)) + compensationDbPerMm * r;
            }
        }
        return view;
    }

    public static (ViewReport report, RenderedView image) Measure(CaseBuilder.BuiltCase built, BookmarkPose pose, ViewExpectation expects)
    {
        var image = Render(built.volume, pose);
        var synth = image.synthesizer;
        var failures = new List<string>();
        var labelsOf = new Dictionary<string, HashSet<int>>();
        HashSet<int> Labels(string structure)
        {
            if (labelsOf.TryGetValue(structure, out var known)) return known;
            var set = new HashSet<int>();
            foreach (var name in structure.Split('|'))
            {
                var tissue = built.tissues.FirstOrDefault(t => t.definition.name == name);
                if (tissue == null) failures.Add($"names '{name}', which is no tissue of the case");
                else set.Add(tissue.label);
            }
            return labelsOf[structure] = set;
        }
        var filler = built.tissues.Where(t => Filler.Contains(t.definition.name)).Select(t => (int)t.label).ToHashSet();
        bool Lit(int n) => synth.transmission[n / synth.samples, n % synth.samples] >= ShadowTransmission;

        double total = 0, shown = 0, fillerShown = 0;
        for (var n = 0; n < image.labels.Length; n++)
        {
            total += image.weight[n];
            if (image.labels[n] == 0 || !Lit(n)) continue;
            shown += image.weight[n];
            if (filler.Contains(image.labels[n])) fillerShown += image.weight[n];
        }
        var fillerShare = shown > 0 ? fillerShown / shown : 1;
        if (fillerShare > expects.maxFillerShare)
            failures.Add($"filler tissue covers {fillerShare:P0} of the image (at most {expects.maxFillerShare:P0})");

        var named = expects.shows.Concat(expects.leftToRight).Concat(expects.nearToFar)
            .Concat(expects.interfaces.SelectMany(i => new[] { i.near, i.far })).Distinct().ToList();
        var measures = named.ToDictionary(s => s, s => MeasureStructure(image, s, Labels(s), total, Lit, EdgeSamples(image)));
        foreach (var s in named.Where(s => measures[s].share < MinVisibleShare && CrossingLines(image, Labels(s), Lit) < MinCrossingLines))
            failures.Add($"{s.Split('|')[0]} shows in {measures[s].share:P1} of the sector (at least {MinVisibleShare:P1} outside shadows, or across {MinCrossingLines} scanlines)");
        CheckOrder(expects.leftToRight, s => measures[s].lateralMm, "left of", failures, measures);
        CheckOrder(expects.nearToFar, s => measures[s].depthMm, "in front of", failures, measures);

        var interfaces = new List<(string, string, int, double)>();
        foreach (var (near, far) in expects.interfaces)
        {
            var (crossings, contrast) = InterfaceContrast(image, Labels(near), Labels(far), Lit);
            interfaces.Add((near, far, crossings, contrast));
            if (crossings < MinInterfaceCrossings)
                failures.Add($"{near.Split('|')[0]} and {far.Split('|')[0]} meet along only {crossings} scanlines");
            else if (contrast < MinInterfaceContrastDb)
                failures.Add($"the boundary between {near.Split('|')[0]} and {far.Split('|')[0]} shows only {contrast:0.0} dB of contrast");
        }
        return (new ViewReport(pose.view.name, named.Select(s => measures[s]).ToList(), fillerShare, interfaces, failures), image);
    }

    /// <summary>
    /// Scanlines that image the structure somewhere: a lit sample of it, or for an opaque one (bone) its surface
    /// reached with energy left (its inside never shows). A thin layer across the image (the diaphragm, a bone's
    /// surface) shows this way though it covers little of the sector.
    /// </summary>
    static int CrossingLines(RenderedView image, HashSet<int> labels, Func<int, bool> lit)
    {
        var synth = image.synthesizer;
        var lines = 0;
        for (var l = 0; l < synth.lines; l++)
            for (var j = 1; j < synth.samples; j++)
            {
                var n = l * synth.samples + j;
                if (!labels.Contains(image.labels[n])) continue;
                if (!(lit(n) || TissueAcoustics.ForClass(synth.sampleClass[n]).isOpaque && lit(n - 1))) continue;
                lines++;
                break;
            }
        return lines;
    }

    /// <summary>Samples along the beam within this distance of another tissue carry its blurred echo, so the echo level leaves them out.</summary>
    const double EdgeMarginMm = 1.5;

    static int EdgeSamples(RenderedView image) => Math.Max(1, (int)Math.Ceiling(EdgeMarginMm / image.sampleSpacingMm));

    static StructureMeasure MeasureStructure(RenderedView image, string name, HashSet<int> labels, double total, Func<int, bool> lit, int edge)
    {
        double w = 0, x = 0, z = 0, power = 0, inner = 0;
        var samples = image.synthesizer.samples;
        for (var n = 0; n < image.labels.Length; n++)
        {
            if (!labels.Contains(image.labels[n]) || !lit(n)) continue;
            w += image.weight[n];
            x += image.weight[n] * image.lateralMm[n];
            z += image.weight[n] * image.depthMm[n];
            int j = n % samples, from = Math.Max(0, j - edge), to = Math.Min(samples - 1, j + edge);
            if (Enumerable.Range(from, to - from + 1).Any(k => image.labels[n - j + k] != image.labels[n])) continue;
            power += image.weight[n] * Math.Pow(10, image.levelDb[n] / 10);
            inner += image.weight[n];
        }
        return w == 0
            ? new StructureMeasure(name, 0, double.NaN, double.NaN, double.NaN)
            : new StructureMeasure(name, w / total, x / w, z / w, inner > 0 ? 10 * Math.Log10(power / inner) : double.NaN);
    }

    static void CheckOrder(IReadOnlyList<string> order, Func<string, double> coordinate, string relation, List<string> failures,
        Dictionary<string, StructureMeasure> measures)
    {
        for (var n = 0; n + 1 < order.Count; n++)
        {
            if (measures[order[n]].share < MinVisibleShare || measures[order[n + 1]].share < MinVisibleShare) continue;
            if (coordinate(order[n]) >= coordinate(order[n + 1]))
                failures.Add($"{order[n].Split('|')[0]} ({coordinate(order[n]):0} mm) is not {relation} {order[n + 1].Split('|')[0]} ({coordinate(order[n + 1]):0} mm)");
        }
    }

    /// <summary>
    /// Along every scanline where one structure is followed by the other within a few millimetres, the echo power
    /// in a band on each side of the boundary and in the gap; pooled over the crossings, the contrast is the larger
    /// of the step between the sides and the boundary's rise above the brighter side.
    /// </summary>
    static (int crossings, double contrastDb) InterfaceContrast(RenderedView image, HashSet<int> a, HashSet<int> b, Func<int, bool> lit)
    {
        var synth = image.synthesizer;
        int samples = synth.samples;
        var dr = image.sampleSpacingMm;
        int band = Math.Max(2, (int)(InterfaceBandMm / dr)), gap = (int)(InterfaceGapMm / dr);
        double sideA = 0, sideB = 0, edge = 0;
        var crossings = 0;
        for (var l = 0; l < synth.lines; l++)
        {
            var row = l * samples;
            for (var j = band; j < samples - band; j++)
            {
                int here = image.labels[row + j - 1], next = image.labels[row + j];
                if (here == next) continue;
                var first = a.Contains(here) ? a : b.Contains(here) ? b : null;
                if (first == null) continue;
                var second = first == a ? b : a;
                var k = j;
                while (k < samples && k - j <= gap && !second.Contains(image.labels[row + k])) k++;
                if (k >= samples - band || k - j > gap || !second.Contains(image.labels[row + k])) continue;
                if (!Enumerable.Range(j - band, k - j + 2 * band).All(m => lit(row + m))) continue;
                double Power(int from, int to) => Enumerable.Range(from, to - from).Average(m => Math.Pow(10, image.levelDb[row + m] / 10));
                var before = Power(j - band, j - 1);
                var after = Power(k + 1, k + band);
                var boundary = Power(j - 1, k + 1);
                if (first == a) { sideA += before; sideB += after; } else { sideA += after; sideB += before; }
                edge += boundary;
                crossings++;
                j = k;
            }
        }
        if (crossings == 0) return (0, 0);
        var step = Math.Abs(10 * Math.Log10(sideA / sideB));
        var rise = 10 * Math.Log10(edge / Math.Max(sideA, sideB));
        return (crossings, Math.Max(step, rise));
    }
}
