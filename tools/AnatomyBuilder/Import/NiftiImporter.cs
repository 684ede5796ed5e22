using System.Text.Json;
using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Geometry;
using Trainer.Case;

namespace AnatomyBuilder.Import;

/// <summary>
/// Turns a NIfTI label map (for example a CT segmentation) and a label → tissue table into a case: one tissue
/// per table row, meshed by marching over its mask, and a label volume on the map's own grid.
/// </summary>
/// <remarks>
/// The table is JSON: <c>{ "labels": [ { "value": 1, "name": "Body", "tissueType": "Default",
/// "acousticClass": "SoftTissue", "color": [r, g, b] }, … ] }</c>. Rows paint in order, so the first row is the
/// outermost tissue (its surface is the case's body surface). NIfTI world space is RAS+ (x right, y anterior,
/// z superior); the scene takes x as it is, its y from z and its z from y. Only axis-aligned maps are accepted.
/// </remarks>
public static class NiftiImporter
{
    public sealed record TableRow(int value, string name, int tissueType, int acousticClass, (float r, float g, float b) color);

    public static CaseDefinition CaseFrom(string niftiPath, string tablePath, string caseName)
    {
        var image = NiftiImage.Read(niftiPath);
        var rows = ReadTable(tablePath);
        var known = rows.Select(r => r.value).Append(0).ToHashSet();
        var grid = SceneGrid(image, niftiPath);
        var sceneLabels = new int[grid.definition.CellCount];
        for (var k = 0; k < image.sizeK; k++)
        for (var j = 0; j < image.sizeJ; j++)
        for (var i = 0; i < image.sizeI; i++)
        {
            var v = image[i, j, k];
            if (!known.Contains(v)) throw new InvalidDataException($"{niftiPath}: label {v} at voxel ({i}, {j}, {k}) is not in {tablePath}");
            sceneLabels[grid.Index(i, j, k)] = v;
        }
        var organs = rows.Select((row, n) => new OrganDefinition(row.name, "Imported", MaskShape(sceneLabels, grid.definition, row.value),
            row.acousticClass, row.tissueType, row.color, Math.Min(n, 5), grid.definition.spacingMm, 40000, 2000)).ToList();
        var volumeName = CaseBuilderName(caseName);
        return new CaseDefinition(caseName, volumeName, false, organs, grid.definition, 600, 0, []);
    }

    static string CaseBuilderName(string name) => name.ToLowerInvariant().Replace(' ', '-');

    sealed record Placement(GridDefinition definition, Func<int, int, int, int> Index);

    /// <summary>The scene grid of an axis-aligned map, with each scene axis increasing (flipped axes reversed).</summary>
    static Placement SceneGrid(NiftiImage image, string path)
    {
        var a = image.affine;
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            if (r != c && Math.Abs(a[r, c]) > 1e-6) throw new InvalidDataException($"{path}: oblique or permuted maps are not supported");
        double si = Math.Abs(a[0, 0]), sj = Math.Abs(a[1, 1]), sk = Math.Abs(a[2, 2]);
        if (Math.Abs(si - sj) > 1e-4 || Math.Abs(si - sk) > 1e-4) throw new InvalidDataException($"{path}: voxels must be cubes");
        // Voxel centres sit at the affine's points; the grid's cells are centred on them.
        double Low(int axis, int size) => Math.Min(a[axis, 3], a[axis, 3] + a[axis, axis] * (size - 1)) - si / 2;
        var origin = new Vec3(Low(0, image.sizeI), Low(2, image.sizeK), Low(1, image.sizeJ));
        var definition = new GridDefinition(origin, si, image.sizeI, image.sizeK, image.sizeJ);
        bool fi = a[0, 0] < 0, fj = a[1, 1] < 0, fk = a[2, 2] < 0;
        return new Placement(definition, (i, j, k) => definition.Index(fi ? image.sizeI - 1 - i : i, fk ? image.sizeK - 1 - k : k, fj ? image.sizeJ - 1 - j : j));
    }

    /// <summary>A field of −1 inside the label's cells and +1 elsewhere, interpolated between cell centres.</summary>
    static ImplicitShape MaskShape(int[] labels, GridDefinition g, int value)
    {
        var min = new Vec3(double.MaxValue, double.MaxValue, double.MaxValue);
        var max = -min;
        for (var k = 0; k < g.sizeZ; k++) for (var j = 0; j < g.sizeY; j++) for (var i = 0; i < g.sizeX; i++)
            if (labels[g.Index(i, j, k)] == value)
            {
                var c = g.CellCenter(i, j, k);
                min = Vec3.Min(min, c);
                max = Vec3.Max(max, c);
            }
        if (min.x > max.x) throw new InvalidDataException($"label {value} has no voxels");
        double Cell(int i, int j, int k) =>
            i < 0 || j < 0 || k < 0 || i >= g.sizeX || j >= g.sizeY || k >= g.sizeZ || labels[g.Index(i, j, k)] != value ? 1 : -1;
        return new ImplicitShape(p =>
        {
            double fx = (p.x - g.origin.x) / g.spacingMm - 0.5, fy = (p.y - g.origin.y) / g.spacingMm - 0.5, fz = (p.z - g.origin.z) / g.spacingMm - 0.5;
            int i = (int)Math.Floor(fx), j = (int)Math.Floor(fy), k = (int)Math.Floor(fz);
            double tx = fx - i, ty = fy - j, tz = fz - k;
            double L(double a, double b, double t) => a + (b - a) * t;
            return L(L(L(Cell(i, j, k), Cell(i + 1, j, k), tx), L(Cell(i, j + 1, k), Cell(i + 1, j + 1, k), tx), ty),
                L(L(Cell(i, j, k + 1), Cell(i + 1, j, k + 1), tx), L(Cell(i, j + 1, k + 1), Cell(i + 1, j + 1, k + 1), tx), ty), tz);
        }, new Box3(min, max).Expand(g.spacingMm));
    }

    public static IReadOnlyList<TableRow> ReadTable(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var rows = new List<TableRow>();
        foreach (var e in doc.RootElement.GetProperty("labels").EnumerateArray())
        {
            var value = e.GetProperty("value").GetInt32();
            if (value is <= 0 or > 255) throw new InvalidDataException($"{path}: label values run from 1 to 255, not {value}");
            var name = e.GetProperty("name").GetString() ?? throw new InvalidDataException($"{path}: label {value} has no name");
            var tissueType = Enum.TryParse<TissueType>(e.TryGetProperty("tissueType", out var tt) ? tt.GetString() : "Default", out var t)
                ? (int)t : throw new InvalidDataException($"{path}: label {value} has an unknown tissue type");
            var acoustic = e.TryGetProperty("acousticClass", out var ac) ? AcousticClass(ac, path, $"label {value}") : TissueAcoustics.SoftTissue;
            var color = e.TryGetProperty("color", out var c) ? c.EnumerateArray().Select(x => x.GetSingle()).ToArray() : [0.7f, 0.7f, 0.7f];
            if (rows.Any(r => r.value == value)) throw new InvalidDataException($"{path}: label {value} is listed twice");
            rows.Add(new TableRow(value, name, tissueType, acoustic, (color[0], color[1], color[2])));
        }
        return rows;
    }

    /// <summary>An acoustic class by id or by name (spaces and case ignored), for the row named <paramref name="row"/>.</summary>
    internal static int AcousticClass(JsonElement e, string path, object row)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetInt32();
        var match = TissueAcoustics.All.FirstOrDefault(a => a.name.Replace(" ", "").Equals(e.GetString()?.Replace(" ", ""), StringComparison.OrdinalIgnoreCase));
        return match?.classId ?? throw new InvalidDataException($"{path}: {row} has an unknown acoustic class '{e.GetString()}'");
    }
}
