using System.Text.Json;
using Trainer.Case;

namespace AnatomyBuilder.Output;

/// <summary>
/// Checks organ sizes and positions, measured on the built label volume, against the adult normal ranges of a
/// reference table (content/anatomy-references.json). An organ is a tissue name or several joined by "|" (a
/// kidney's cortex, pyramids and sinus). Measures: "length", "width", "thickness" (extents along the organ's
/// principal axes, longest first), "craniocaudal", "transverse", "anteroposterior" (extents along y, x, z), and
/// "centreX", "centreY", "centreZ" (position of its centre in scene millimetres). "atXMm", "atYMm" or "atZMm"
/// restrict a measure to the one-cell slab through that plane (a vessel's diameter at a level). Any value out of
/// range fails the build, naming the organ, the measure, the value and the range.
/// </summary>
public static class AnatomyReferenceCheck
{
    public const string FileName = "anatomy-references.json";

    public sealed record Reference(string organ, string measure, double minMm, double maxMm, string source,
        double? atXMm, double? atYMm, double? atZMm);

    /// <returns>each reference with its measured value; none when the table's case (its "case", a volume name) was not built.</returns>
    public static IReadOnlyList<(Reference reference, double valueMm)> Run(string path, Func<string, LabelVolume?> volumeOf)
    {
        var (caseName, references) = Load(path);
        var volume = volumeOf(caseName);
        if (volume == null) return [];
        var failures = new List<string>();
        var results = new List<(Reference, double)>();
        foreach (var r in references)
        {
            var labels = new HashSet<int>();
            foreach (var name in r.organ.Split('|'))
            {
                var entry = volume.entries.FirstOrDefault(e => e.name == name);
                if (entry == null) failures.Add($"{FileName}: '{r.organ}' names '{name}', which is no tissue of the case");
                else labels.Add(entry.value);
            }
            if (labels.Count == 0) continue;
            var value = Measure(volume, labels, r);
            results.Add((r, value));
            if (double.IsNaN(value))
                failures.Add($"{r.organ}: no cells to measure its {r.measure}{Where(r)}");
            else if (value < r.minMm || value > r.maxMm)
                failures.Add($"{r.organ}: {r.measure}{Where(r)} is {value:0.#} mm, outside the adult range {r.minMm}–{r.maxMm} mm ({r.source})");
        }
        if (failures.Count > 0)
            throw new InvalidDataException("organs out of their reference ranges:\n  " + string.Join("\n  ", failures));
        return results;
    }

    static string Where(Reference r) =>
        r.atXMm is { } x ? $" at x = {x} mm" : r.atYMm is { } y ? $" at y = {y} mm" : r.atZMm is { } z ? $" at z = {z} mm" : "";

    public static (string caseName, IReadOnlyList<Reference> references) Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var caseName = doc.RootElement.TryGetProperty("case", out var c) && c.GetString() is { } named
            ? named : throw new InvalidDataException($"{FileName}: needs the \"case\" it describes");
        var list = new List<Reference>();
        var n = 0;
        foreach (var e in doc.RootElement.GetProperty("references").EnumerateArray())
        {
            double? Optional(string key) => e.TryGetProperty(key, out var v) ? v.GetDouble() : null;
            string Text(string key) => e.TryGetProperty(key, out var v) && v.GetString() is { Length: > 0 } s
                ? s : throw new InvalidDataException($"{FileName}: references[{n}] needs a \"{key}\"");
            var r = new Reference(Text("organ"), Text("measure"), e.GetProperty("minMm").GetDouble(), e.GetProperty("maxMm").GetDouble(),
                Text("source"), Optional("atXMm"), Optional("atYMm"), Optional("atZMm"));
            if (!Measures.Contains(r.measure))
                throw new InvalidDataException($"{FileName}: references[{n}] '{r.organ}': unknown measure '{r.measure}' (one of {string.Join(", ", Measures)})");
            if (r.minMm > r.maxMm) throw new InvalidDataException($"{FileName}: references[{n}] '{r.organ}': minMm is above maxMm");
            list.Add(r);
            n++;
        }
        return (caseName, list);
    }

    static readonly string[] Measures = ["length", "width", "thickness", "craniocaudal", "transverse", "anteroposterior", "centreX", "centreY", "centreZ"];

    /// <summary>The measure over the organ's cells (cell centres; extents add one cell's width); NaN when it has none.</summary>
    public static double Measure(LabelVolume volume, IReadOnlySet<int> labels, Reference r)
    {
        var points = new List<(double x, double y, double z)>();
        double sx = volume.spacingXMm, sy = volume.spacingYMm, sz = volume.spacingZMm;
        for (var k = 0; k < volume.sizeZ; k++)
        {
            var z = volume.originZMm + (k + 0.5) * sz;
            if (r.atZMm is { } az && Math.Abs(z - az) > sz / 2) continue;
            for (var j = 0; j < volume.sizeY; j++)
            {
                var y = volume.originYMm + (j + 0.5) * sy;
                if (r.atYMm is { } ay && Math.Abs(y - ay) > sy / 2) continue;
                for (var i = 0; i < volume.sizeX; i++)
                {
                    if (!labels.Contains(volume.LabelAtCell(i, j, k))) continue;
                    var x = volume.originXMm + (i + 0.5) * sx;
                    if (r.atXMm is { } ax && Math.Abs(x - ax) > sx / 2) continue;
                    points.Add((x, y, z));
                }
            }
        }
        if (points.Count == 0) return double.NaN;
        double Extent(Func<(double x, double y, double z), double> along, double cell) => points.Max(along) - points.Min(along) + cell;
        switch (r.measure)
        {
            case "centreX": return points.Average(p => p.x);
            case "centreY": return points.Average(p => p.y);
            case "centreZ": return points.Average(p => p.z);
            case "transverse": return Extent(p => p.x, sx);
            case "craniocaudal": return Extent(p => p.y, sy);
            case "anteroposterior": return Extent(p => p.z, sz);
        }
        var axes = PrincipalAxes(points);
        var extents = axes.Select(a => Extent(p => p.x * a.x + p.y * a.y + p.z * a.z, sx)).ToArray();
        return r.measure switch { "length" => extents[0], "width" => extents[1], _ => extents[2] };
    }

    /// <summary>Eigenvectors of the points' covariance, by falling variance (Jacobi rotations on the 3 × 3 matrix).</summary>
    static (double x, double y, double z)[] PrincipalAxes(List<(double x, double y, double z)> points)
    {
        double mx = points.Average(p => p.x), my = points.Average(p => p.y), mz = points.Average(p => p.z);
        var c = new double[3, 3];
        foreach (var p in points)
        {
            double[] d = [p.x - mx, p.y - my, p.z - mz];
            for (var a = 0; a < 3; a++) for (var b = 0; b < 3; b++) c[a, b] += d[a] * d[b];
        }
        var v = new double[3, 3] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        for (var sweep = 0; sweep < 50; sweep++)
        for (var p = 0; p < 2; p++)
        for (var q = p + 1; q < 3; q++)
        {
            if (Math.Abs(c[p, q]) < 1e-12) continue;
            var theta = (c[q, q] - c[p, p]) / (2 * c[p, q]);
            var t = Math.Sign(theta == 0 ? 1 : theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
            var cos = 1 / Math.Sqrt(t * t + 1);
            var sin = t * cos;
            for (var k = 0; k < 3; k++)
            {
                double akp = c[k, p], akq = c[k, q];
                c[k, p] = cos * akp - sin * akq;
                c[k, q] = sin * akp + cos * akq;
            }
            for (var k = 0; k < 3; k++)
            {
                double apk = c[p, k], aqk = c[q, k];
                c[p, k] = cos * apk - sin * aqk;
                c[q, k] = sin * apk + cos * aqk;
            }
            for (var k = 0; k < 3; k++)
            {
                double vkp = v[k, p], vkq = v[k, q];
                v[k, p] = cos * vkp - sin * vkq;
                v[k, q] = sin * vkp + cos * vkq;
            }
        }
        return Enumerable.Range(0, 3).OrderByDescending(n => c[n, n]).Select(n => (v[0, n], v[1, n], v[2, n])).ToArray();
    }
}
