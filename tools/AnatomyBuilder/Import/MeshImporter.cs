using System.Text.Json;
using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Geometry;
using Trainer.Case;

namespace AnatomyBuilder.Import;

/// <summary>
/// Turns closed surface meshes (STL or OBJ, as segmentation tools export them, in millimetres in the scene's axes)
/// and a map of file → tissue into a case: each mesh is a tissue, its label volume filled from the meshes' insides
/// on a grid around them all.
/// </summary>
/// <remarks>
/// The map is JSON: <c>{ "spacingMm": 1, "tissues": [ { "file": "skin.stl", "name": "Body", "tissueType":
/// "Default", "acousticClass": "SoftTissue", "color": [r, g, b] }, … ] }</c>. Files are named relative to the
/// map's folder and may not leave it. Rows paint in order, so the first is the outermost tissue (its surface is
/// the case's body surface).
/// </remarks>
public static class MeshImporter
{
    const double MarginMm = 4;

    public sealed record MapRow(string file, string name, int tissueType, int acousticClass, (float r, float g, float b) color);

    public static CaseDefinition CaseFrom(string mapPath, string caseName)
    {
        var (spacing, rows) = ReadMap(mapPath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(mapPath))!;
        var meshes = rows.Select(r => Load(Path.Combine(folder, r.file))).ToList();
        var bounds = meshes.Aggregate(Box3.Empty, (box, m) => m.vertices.Aggregate(box, (b, v) => b.Union(Box3.Around(v, Vec3.Zero))));
        var grid = GridDefinition.Covering(bounds.Expand(MarginMm), spacing);
        var organs = rows.Select((row, n) => new OrganDefinition(row.name, "Imported", BodyVolume.FromMesh(meshes[n], grid).DeeperThan(0),
            row.acousticClass, row.tissueType, row.color, Math.Min(n, 5), spacing, meshes[n].TriangleCount,
            Math.Min(meshes[n].TriangleCount, 2000), meshes[n])).ToList();
        return new CaseDefinition(caseName, caseName.ToLowerInvariant().Replace(' ', '-'), false, organs, grid, 600, 0, []);
    }

    /// <summary>A mesh read and checked: closed, and facing outwards (a mesh wound the other way is turned).</summary>
    public static TriangleMesh Load(string path)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"{path}: no such file");
        var mesh = SurfaceMeshReader.Read(path);
        var open = mesh.OpenEdgeCount();
        if (open != 0) throw new InvalidDataException($"{path}: the surface is not closed ({open} edges not shared by exactly two triangles); export a watertight mesh");
        if (mesh.Volume() >= 0) return mesh;
        var flipped = new List<int>(mesh.triangles.Count);
        for (var t = 0; t < mesh.triangles.Count; t += 3) flipped.AddRange([mesh.triangles[t], mesh.triangles[t + 2], mesh.triangles[t + 1]]);
        return new TriangleMesh(mesh.vertices, flipped);
    }

    public static (double spacingMm, IReadOnlyList<MapRow> rows) ReadMap(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        var spacing = root.TryGetProperty("spacingMm", out var s) ? s.GetDouble() : 1;
        if (spacing is < 0.25 or > 8) throw new InvalidDataException($"{path}: spacingMm runs from 0.25 to 8, not {spacing}");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var rows = new List<MapRow>();
        var n = 0;
        foreach (var e in root.GetProperty("tissues").EnumerateArray())
        {
            string Text(string key) => e.TryGetProperty(key, out var v) && v.GetString() is { Length: > 0 } t
                ? t : throw new InvalidDataException($"{path}: tissues[{n}] needs a \"{key}\"");
            var file = Text("file");
            var full = Path.GetFullPath(Path.Combine(folder, file));
            if (Path.IsPathRooted(file) || !full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"{path}: tissues[{n}] '{file}' must name a file inside the map's folder");
            var name = Text("name");
            var tissueType = Enum.TryParse<TissueType>(e.TryGetProperty("tissueType", out var tt) ? tt.GetString() : "Default", out var type)
                ? (int)type : throw new InvalidDataException($"{path}: tissues[{n}] '{name}' has an unknown tissue type");
            var acoustic = e.TryGetProperty("acousticClass", out var ac) ? NiftiImporter.AcousticClass(ac, path, $"tissues[{n}] '{name}'") : TissueAcoustics.SoftTissue;
            var color = e.TryGetProperty("color", out var c) ? c.EnumerateArray().Select(x => x.GetSingle()).ToArray() : [0.7f, 0.7f, 0.7f];
            if (color.Length != 3) throw new InvalidDataException($"{path}: tissues[{n}] '{name}': a colour has three parts");
            if (rows.Any(r => r.name == name)) throw new InvalidDataException($"{path}: tissue '{name}' is listed twice");
            rows.Add(new MapRow(file, name, tissueType, acoustic, (color[0], color[1], color[2])));
            n++;
        }
        if (rows.Count == 0) throw new InvalidDataException($"{path}: lists no tissues");
        return (spacing, rows);
    }
}
