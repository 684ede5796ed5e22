using AnatomyBuilder.Anatomy;
using Trainer.Case;
using Trainer.Games;

namespace AnatomyBuilder.Output;

/// <summary>
/// Measures a view on its rendered sonogram (<see cref="ViewImage"/>) and lists where it differs from what the
/// view must show (<see cref="ViewStructures"/>): a tissue that does not show, an order on the screen that is
/// wrong, a fluid space not darker than its wall, a tissue missing between two others.
/// </summary>
public static class ViewCheck
{
    /// <summary>What one tissue shows: share of the image's samples, median grey, centre across the screen (mm, + right) and along the beam.</summary>
    public sealed record Shown(double share, double medianGrey, double screenXMm, double depthMm);

    /// <summary>Neighbourhood of a fluid sample whose tissue it is compared with: scanlines and samples either side.</summary>
    const int NeighbourLines = 8, NeighbourSamples = 12;

    /// <summary>What each tissue shows, the screen mirrored left-right when <paramref name="mirrored"/>.</summary>
    public static Dictionary<string, Shown> Measure(ViewImage image, LabelVolume volume, bool mirrored)
    {
        var greys = new Dictionary<int, List<byte>>();
        var sums = new Dictionary<int, (double x, double d)>();
        var mirror = mirrored ? -1 : 1;
        for (var l = 0; l < image.lines; l++)
        for (var j = 0; j < image.samples; j++)
        {
            var k = l * image.samples + j;
            var label = image.labels[k];
            if (!greys.TryGetValue(label, out var list)) greys[label] = list = [];
            list.Add(image.grey[k]);
            var (x, z) = image.Place(l, j);
            sums.TryGetValue(label, out var s);
            sums[label] = (s.x + mirror * x, s.d + z);
        }
        var total = (double)image.lines * image.samples;
        var result = new Dictionary<string, Shown>();
        foreach (var (label, list) in greys)
        {
            list.Sort();
            var name = volume.EntryOf(label)?.name ?? "Outside";
            result[name] = new Shown(list.Count / total, list[list.Count / 2], sums[label].x / list.Count, sums[label].d / list.Count);
        }
        return result;
    }

    public static IReadOnlyList<string> Failures(ViewImage image, LabelVolume volume)
    {
        var structures = image.pose.view.structures;
        if (structures == null) return [];
        var shown = Measure(image, volume, Mirrored(image));
        var failures = new List<string>();
        var missing = structures.Named.Where(n => !shown.TryGetValue(n, out var s) || s.share < ViewStructures.MinShare).ToHashSet();
        failures.AddRange(missing.Select(n => $"{n} shows in {(shown.TryGetValue(n, out var s) ? s.share : 0):P1} of the sector, want {ViewStructures.MinShare:P0}"));
        void Order(IReadOnlyList<(string a, string b)> pairs, Func<Shown, double> at, string what)
        {
            foreach (var (a, b) in pairs.Where(p => !missing.Contains(p.a) && !missing.Contains(p.b)))
                if (at(shown[a]) >= at(shown[b]))
                    failures.Add($"{a} is not {what} {b} ({at(shown[a]):0} mm, {at(shown[b]):0} mm)");
        }
        Order(structures.leftOf, s => s.screenXMm, "left of");
        Order(structures.nearerThan, s => s.depthMm, "nearer than");
        foreach (var (fluid, wall) in structures.darkerThan.Where(d => !missing.Contains(d.fluid) && !missing.Contains(d.wall)))
        {
            var fluidLabel = LabelOf(volume, fluid);
            var wallLabel = LabelOf(volume, wall);
            var share = DarkerShare(image, l => l == fluidLabel, l => l == wallLabel, ViewStructures.MaxFluidToWallGrey);
            if (share < ViewStructures.MinDarkerShare)
                failures.Add($"{fluid} is darker than half the {wall} beside it in only {share:P0} of its border");
        }
        foreach (var (first, middle, second) in structures.between.Where(b => !missing.Contains(b.first) && !missing.Contains(b.second)))
            if (!Crosses(image, volume, shown[first], shown[second], first, middle, second))
                failures.Add($"{middle} does not lie between {first} and {second}");
        return failures;
    }

    /// <summary>Whether the line between two tissues' centres leaves the first, crosses the middle tissue, then enters the second.</summary>
    static bool Crosses(ViewImage image, LabelVolume volume, Shown from, Shown to, string first, string middle, string second)
    {
        var mirror = Mirrored(image) ? -1 : 1;
        var stage = 0;
        for (var t = 0.0; t <= 1; t += 0.005)
        {
            var x = mirror * (from.screenXMm + (to.screenXMm - from.screenXMm) * t);
            var d = from.depthMm + (to.depthMm - from.depthMm) * t;
            var name = image.Find(x, d, out var l, out var j) ? volume.EntryOf(image.labels[l * image.samples + j])?.name : null;
            if (stage == 0 && name == first) stage = 1;
            else if (stage == 1 && name == middle) stage = 2;
            else if (stage == 2 && name == second) return true;
        }
        return false;
    }

    /// <summary>Whether the games showing this view mirror it: echocardiography puts the marker on the screen's right.</summary>
    static bool Mirrored(ViewImage image) => UsGame.StartsMirrored(false, image.pose.view.orientation);

    static int LabelOf(LabelVolume volume, string name) => volume.entries.Single(e => e.name == name).value;

    /// <summary>
    /// Share of the blood and fluid samples that are darker than the mean of the tissue samples around them
    /// (bone, air and other fluid left out): how often fluid reads as fluid on the image.
    /// </summary>
    public static double FluidDarkerShare(ViewImage image, LabelVolume volume)
    {
        var kind = new int[256];
        foreach (var e in volume.entries)
            kind[e.value] = e.acousticClass is TissueAcoustics.Blood or TissueAcoustics.Fluid ? 1
                : TissueAcoustics.ForClass(e.acousticClass).isOpaque ? 2 : 0;
        return DarkerShare(image, l => kind[l] == 1, l => kind[l] == 0, 1);
    }

    /// <summary>
    /// Share of the samples of <paramref name="isFluid"/> with samples of <paramref name="isWall"/> in their
    /// neighbourhood whose grey is below <paramref name="factor"/> times the mean grey of those wall samples.
    /// Comparing with the wall nearby keeps depth, shadowing and enhancement out of the comparison.
    /// </summary>
    static double DarkerShare(ViewImage image, Func<int, bool> isFluid, Func<int, bool> isWall, double factor)
    {
        int lines = image.lines, samples = image.samples;
        // Summed wall grey and wall count over [0, l) × [0, j).
        var sum = new double[(lines + 1) * (samples + 1)];
        var count = new int[(lines + 1) * (samples + 1)];
        int A(int a, int b) => a * (samples + 1) + b;
        for (var l = 0; l < lines; l++)
        for (var j = 0; j < samples; j++)
        {
            var k = l * samples + j;
            var wall = isWall(image.labels[k]);
            var at = A(l + 1, j + 1);
            sum[at] = (wall ? image.grey[k] : 0) + sum[A(l + 1, j)] + sum[A(l, j + 1)] - sum[A(l, j)];
            count[at] = (wall ? 1 : 0) + count[A(l + 1, j)] + count[A(l, j + 1)] - count[A(l, j)];
        }
        int fluid = 0, darker = 0;
        for (var l = 0; l < lines; l++)
        for (var j = 0; j < samples; j++)
        {
            var k = l * samples + j;
            if (!isFluid(image.labels[k])) continue;
            int l0 = Math.Max(0, l - NeighbourLines), l1 = Math.Min(lines, l + NeighbourLines + 1);
            int j0 = Math.Max(0, j - NeighbourSamples), j1 = Math.Min(samples, j + NeighbourSamples + 1);
            var n = count[A(l1, j1)] - count[A(l0, j1)] - count[A(l1, j0)] + count[A(l0, j0)];
            if (n == 0) continue;
            var mean = (sum[A(l1, j1)] - sum[A(l0, j1)] - sum[A(l1, j0)] + sum[A(l0, j0)]) / n;
            fluid++;
            if (image.grey[k] < factor * mean) darker++;
        }
        return fluid == 0 ? 0 : darker / (double)fluid;
    }
}
