using AnatomyBuilder.Anatomy.Pathology;
using AnatomyBuilder.Geometry;
using Trainer.Case;
using Trainer.Simulation;

namespace AnatomyBuilder.Output;

/// <summary>
/// Checks a finding in a built case: in the label volume, that it lies where anatomy puts it (it touches the
/// tissues it must, and obeys its place rule); on the sonogram its view renders with the trainer's own B-mode
/// synthesis, that the view images it and that it shows as it should (fluid black, with enhancement where
/// required; a calculus bright with a shadow behind). Any failure fails the build, naming case, finding and figure.
/// </summary>
public static class FindingCheck
{
    /// <summary>Least share of a finding's cells that must obey its place rule (edge cells may stray by rounding).</summary>
    public const double PlaceShare = 0.9;
    /// <summary>Least scanline samples of the view that must fall on the finding.</summary>
    public const int MinImagedSamples = 60;
    /// <summary>Fluid must be at most this bright against the solid tissue at the same depths.</summary>
    public const double MaxFluidToTissue = 0.3;
    /// <summary>Tissue behind fluid must be at least this much brighter than beside it (acoustic enhancement).</summary>
    public const double MinEnhancement = 1.1;
    /// <summary>A calculus's leading edge over the tissue at its depths, and the most its shadow keeps of the tissue beside it.</summary>
    public const double MinEdgeToTissue = 3, MaxShadowToTissue = 0.3;
    /// <summary>Least scanlines (or depths, across the image) on which a stripe between two structures has one of them on each side.</summary>
    public const int MinBetweenLines = 12;
    /// <summary>Least length of such a stripe across the image: it runs along the organs it parts.</summary>
    public const double MinStripeLengthMm = 40;
    /// <summary>Largest gap (mm) between the stripe and each structure it parts.</summary>
    const double BetweenGapMm = 3;

    /// <param name="betweenLines">scanlines (or depths, for a stripe across them) whose run through the finding has one of its two parted structures on each side.</param>
    /// <param name="stripeLengthMm">the largest distance in the image plane between two of those runs' middles.</param>
    /// <param name="stripeRunMm">the median length of those runs.</param>
    public sealed record Figures(int cells, IReadOnlySet<string> touching, double placeShare, int imagedSamples, double insideToTissue,
        double behindToBeside, double edgeToTissue, double shadowToTissue, double litShare = 1, int betweenLines = 0,
        double stripeLengthMm = 0, double stripeRunMm = 0);

    /// <param name="picturePath">where the view's sonogram is saved as a PNG (for looking at the finding), or null.</param>
    public static Figures Run(CaseBuilder.BuiltCase built, Finding finding, string? picturePath = null)
    {
        var volume = built.volume;
        var labels = finding.tissues.Select(t => (int)built.tissues.Single(b => ReferenceEquals(b.definition, t)).label).ToHashSet();
        var content = (int)built.tissues.Single(b => ReferenceEquals(b.definition, finding.tissues[0])).label;
        var (cells, touching, placeShare) = Place(built, finding, labels);
        var failures = new List<string>();
        if (cells == 0) failures.Add("it fills no cell of the label volume");
        foreach (var name in finding.touches.Where(n => !touching.Contains(n))) failures.Add($"it does not touch {name}");
        if (finding.liesWhere != null && placeShare < PlaceShare) failures.Add($"only {placeShare:P0} of it lies {finding.whereText}");

        var pose = built.views.SingleOrDefault(v => v.view.name == finding.view)
            ?? throw new InvalidOperationException($"{built.definition.name}: finding '{finding.name}' names a view the case lacks: '{finding.view}'");
        var figures = Sonogram(built, pose, labels, content, finding, picturePath) with { cells = cells, touching = touching, placeShare = placeShare };
        if (figures.imagedSamples < MinImagedSamples) failures.Add($"its view '{finding.view}' images only {figures.imagedSamples} samples of it");
        else
        {
            if (figures.litShare < finding.minLitShare)
                failures.Add($"it lies in a shadow on its view: only {figures.litShare:P0} of it is lit");
            if (finding.between is var (one, other) && (figures.betweenLines < MinBetweenLines || figures.stripeLengthMm < MinStripeLengthMm))
                failures.Add($"it does not lie between {one} and {other} on its view: {figures.betweenLines} scanlines, {figures.stripeLengthMm:0} mm long");
            if (finding.look != FindingLook.BrightWithShadow && figures.insideToTissue > MaxFluidToTissue)
                failures.Add($"it is not anechoic: {figures.insideToTissue:0.00} of the tissue's brightness");
            if (finding.look == FindingLook.AnechoicWithEnhancement && figures.behindToBeside < MinEnhancement)
                failures.Add($"no enhancement behind it: {figures.behindToBeside:0.00} of the tissue beside");
            if (finding.look == FindingLook.BrightWithShadow && figures.edgeToTissue < MinEdgeToTissue)
                failures.Add($"its edge is not bright: {figures.edgeToTissue:0.0} times the tissue in front");
            if (finding.look == FindingLook.BrightWithShadow && figures.shadowToTissue > MaxShadowToTissue)
                failures.Add($"no shadow behind it: {figures.shadowToTissue:0.00} of the tissue in front");
        }
        if (failures.Count > 0)
            throw new InvalidDataException($"{built.definition.name}: finding '{finding.name}': " + string.Join("; ", failures));
        return figures;
    }

    static (int cells, IReadOnlySet<string> touching, double placeShare) Place(CaseBuilder.BuiltCase built, Finding finding, IReadOnlySet<int> labels)
    {
        var v = built.volume;
        var box = finding.tissues.Aggregate(Box3.Empty, (b, t) => b.Union(t.shape.bounds)).Expand(2);
        int Cell(double p, float origin, float spacing, int size) => Math.Clamp((int)Math.Floor((p - origin) / spacing), 0, size - 1);
        int i0 = Cell(box.min.x, v.originXMm, v.spacingXMm, v.sizeX), i1 = Cell(box.max.x, v.originXMm, v.spacingXMm, v.sizeX);
        int j0 = Cell(box.min.y, v.originYMm, v.spacingYMm, v.sizeY), j1 = Cell(box.max.y, v.originYMm, v.spacingYMm, v.sizeY);
        int k0 = Cell(box.min.z, v.originZMm, v.spacingZMm, v.sizeZ), k1 = Cell(box.max.z, v.originZMm, v.spacingZMm, v.sizeZ);
        var neighbours = new HashSet<int>();
        int cells = 0, placed = 0;
        for (var k = k0; k <= k1; k++)
        for (var j = j0; j <= j1; j++)
        for (var i = i0; i <= i1; i++)
        {
            if (!labels.Contains(v.LabelAtCell(i, j, k))) continue;
            cells++;
            var centre = new Vec3(v.originXMm + (i + 0.5) * v.spacingXMm, v.originYMm + (j + 0.5) * v.spacingYMm, v.originZMm + (k + 0.5) * v.spacingZMm);
            if (finding.liesWhere?.Invoke(centre) ?? true) placed++;
            foreach (var (di, dj, dk) in new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) })
                neighbours.Add(v.LabelAtCell(i + di, j + dj, k + dk));
        }
        var touching = neighbours.Where(l => !labels.Contains(l)).Select(l => v.EntryOf(l)?.name ?? "").ToHashSet();
        return (cells, touching, cells == 0 ? 0 : (double)placed / cells);
    }

    /// <summary>Renders the view and measures the finding's scanline samples against the tissue around it.</summary>
    static Figures Sonogram(CaseBuilder.BuiltCase built, BookmarkPose pose, IReadOnlySet<int> labels, int content, Finding finding,
        string? picturePath)
    {
        var look = finding.look;
        var rendered = ViewImageCheck.Render(built.volume, pose);
        var synth = rendered.synthesizer;
        if (picturePath != null) File.WriteAllBytes(picturePath, GamePictures.Png(synth.fanImage));
        int Lines = synth.lines, Samples = synth.samples;
        var label = rendered.labels;
        var step = rendered.sampleSpacingMm;
        bool Finding(int l, int j) => labels.Contains(label[l * Samples + j]);
        // Solid tissue: neither the finding nor fluid, blood or an opaque reflector.
        bool Solid(int l, int j)
        {
            var c = synth.sampleClass[l * Samples + j];
            return !Finding(l, j) && c != TissueAcoustics.Fluid && c != TissueAcoustics.Blood && !TissueAcoustics.ForClass(c).isOpaque;
        }
        double E(int l, int j) => synth.envelope[l * Samples + j];

        int imaged = 0, lit = 0;
        var runs = new List<(int line, int first, int last)>();
        for (var l = 0; l < Lines; l++)
        {
            var first = -1;
            for (var j = 0; j < Samples; j++)
            {
                if (!Finding(l, j)) continue;
                imaged++;
                // Every imaged sample counts, also those of a second crossing further along the scanline.
                if (synth.transmission[l, j] >= ViewImageCheck.ShadowTransmission) lit++;
                if (first < 0) first = j;
            }
            if (first < 0) continue;
            var last = first;
            while (last + 1 < Samples && Finding(l, last + 1)) last++;
            runs.Add((l, first, last));
        }
        if (imaged == 0) return new Figures(0, new HashSet<string>(), 0, 0, 0, 0, 0, 0);

        // Fluid against the solid tissue just in front of and behind it on the same scanlines, away from the
        // bright walls whose echo the pulse smears a millimetre or two into it.
        var edge = (int)Math.Ceiling(1.5 / step);
        var around = (int)(15 / step);
        var tissue = new List<double>();
        var insideSum = 0.0;
        var insideCount = 0;
        foreach (var (l, first, last) in runs)
        {
            if (last - first <= 2 * edge) continue;
            for (var j = first + edge; j <= last - edge; j++)
                if (label[l * Samples + j] == content) { insideSum += E(l, j); insideCount++; }
            for (var j = Math.Max(0, first - around); j < Math.Min(Samples, last + around); j++)
                if (j < first - edge || j > last + edge)
                    if (Solid(l, j)) tissue.Add(E(l, j));
        }
        var tissueMean = tissue.Count > 0 ? tissue.Average() : double.NaN;
        var insideRatio = insideCount > 0 ? insideSum / insideCount / tissueMean : 0;

        // Behind the finding against the same depths on scanlines that miss it.
        var behindWindow = (int)(25 / step);
        var enhancement = new List<double>();
        var edges = new List<double>();
        var shadows = new List<double>();
        var crossing = runs.Select(r => r.line).ToHashSet();
        foreach (var (l, first, last) in runs)
        {
            int from = last + (int)(3 / step), to = from + behindWindow;
            if (to >= Samples) continue;
            if (look == FindingLook.BrightWithShadow)
            {
                // A calculus often lies in fluid or bright fat: its edge is weighed against the solid tissue at its
                // depths, its shadow against the same depths on scanlines that miss it.
                edges.Add(Enumerable.Range(first, Math.Min(8, Samples - first)).Max(j => E(l, j)) / tissueMean);
                var besideShadow = Enumerable.Range(0, Lines).Where(o => !crossing.Contains(o) && Enumerable.Range(from, behindWindow).All(j => Solid(o, j)))
                    .Select(o => Enumerable.Range(from, behindWindow).Average(j => E(o, j))).ToList();
                if (besideShadow.Count > 0) shadows.Add(Enumerable.Range(from, behindWindow).Average(j => E(l, j)) / besideShadow.Average());
                continue;
            }
            if (last - first < (int)(4 / step) || !Enumerable.Range(from, behindWindow).All(j => Solid(l, j))) continue;
            // The same tissue at the same depths: a bright layer (the diaphragm, a vessel wall) beside it is no reference.
            var beside = Enumerable.Range(0, Lines).Where(o => !crossing.Contains(o)
                    && Enumerable.Range(from, behindWindow).All(j => Solid(o, j) && synth.sampleClass[o * Samples + j] == synth.sampleClass[l * Samples + j]))
                .Select(o => Enumerable.Range(from, behindWindow).Average(j => E(o, j))).ToList();
            if (beside.Count > 0) enhancement.Add(Enumerable.Range(from, behindWindow).Average(j => E(l, j)) / beside.Average());
        }
        var (betweenLines, lengthMm, runMm) = finding.between is var (one, other)
            ? Between(rendered, finding.betweenAcross ? RunsAcross(Lines, Samples, Finding) : runs, Structure(built, one), Structure(built, other), finding.betweenAcross)
            : (0, 0.0, 0.0);
        static double Median(List<double> values) { values.Sort(); return values.Count == 0 ? 0 : values[values.Count / 2]; }
        return new Figures(0, new HashSet<string>(), 0, imaged, insideRatio, Median(enhancement), Median(edges),
            shadows.Count == 0 ? 1 : Median(shadows), (double)lit / imaged, betweenLines, lengthMm, runMm);
    }

    /// <summary>Every stretch of the finding across the scanlines at one depth: (depth sample, first line, last line).</summary>
    static List<(int sample, int first, int last)> RunsAcross(int lines, int samples, Func<int, int, bool> inFinding)
    {
        var runs = new List<(int, int, int)>();
        for (var j = 0; j < samples; j++)
            for (var l = 0; l < lines; l++)
            {
                if (!inFinding(l, j)) continue;
                var first = l;
                while (l + 1 < lines && inFinding(l + 1, j)) l++;
                runs.Add((j, first, l));
            }
        return runs;
    }

    static IReadOnlySet<int> Structure(CaseBuilder.BuiltCase built, string structure) =>
        structure.Split('|').Select(name => (int)(built.tissues.FirstOrDefault(t => t.definition.name == name)?.label
            ?? throw new InvalidOperationException($"{built.definition.name}: a finding names '{name}', which is no tissue of the case"))).ToHashSet();

    /// <summary>
    /// The runs through the finding that have one structure just before it and the other just after it (either way
    /// round), reached lit on both sides: the stripe the sonographer sees parting the two. Runs go along the beam
    /// (fluid between two organs one behind the other) or, when <paramref name="across"/>, across the scanlines at
    /// one depth (fluid beside an organ whose surface the beam runs along, as above a steep diaphragm).
    /// </summary>
    static (int lines, double lengthMm, double runMm) Between(ViewImageCheck.RenderedView rendered, List<(int line, int first, int last)> runs,
        IReadOnlySet<int> one, IReadOnlySet<int> other, bool across)
    {
        var synth = rendered.synthesizer;
        var samples = synth.samples;
        // A run's fixed coordinate is its scanline (along) or its depth sample (across); k steps through the other.
        int Index(int fixedAt, int k) => across ? k * samples + fixedAt : fixedAt * samples + k;
        var steps = across ? synth.lines : samples;
        double Distance(int a, int b) => Math.Sqrt(Math.Pow(rendered.lateralMm[a] - rendered.lateralMm[b], 2) + Math.Pow(rendered.depthMm[a] - rendered.depthMm[b], 2));
        // A structure is seen where the beam reaches it lit: an opaque one (the lung's air, bone) reflects nearly all
        // of the pulse at its surface, so its own first sample is already dark, but the sample in front of it is not.
        bool Near(int fixedAt, int from, int to, IReadOnlySet<int> structure)
        {
            for (var k = Math.Max(0, from); k <= Math.Min(steps - 1, to); k++)
            {
                var n = Index(fixedAt, k);
                if (n % samples > 0 && structure.Contains(rendered.labels[n]) && synth.transmission[n / samples, n % samples - 1] >= ViewImageCheck.ShadowTransmission)
                    return true;
            }
            return false;
        }
        var middles = new List<(double x, double z)>();
        var lengths = new List<double>();
        foreach (var (at, first, last) in runs)
        {
            var stepMm = first + 1 < steps ? Math.Max(Distance(Index(at, first), Index(at, first + 1)), 0.01) : rendered.sampleSpacingMm;
            var gap = (int)Math.Ceiling(BetweenGapMm / stepMm);
            bool Parts(IReadOnlySet<int> front, IReadOnlySet<int> back) => Near(at, first - gap, first - 1, front) && Near(at, last + 1, last + gap, back);
            if (!Parts(one, other) && !Parts(other, one)) continue;
            var m = Index(at, (first + last) / 2);
            middles.Add((rendered.lateralMm[m], rendered.depthMm[m]));
            lengths.Add(Distance(Index(at, first), Index(at, last)) + stepMm);
        }
        var longest = 0.0;
        foreach (var a in middles)
        foreach (var b in middles)
            longest = Math.Max(longest, Math.Sqrt((a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z)));
        lengths.Sort();
        return (middles.Count, longest, lengths.Count == 0 ? 0 : lengths[lengths.Count / 2]);
    }
}
