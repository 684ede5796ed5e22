using System.Globalization;
using System.IO.Compression;
using System.Xml.Linq;
using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// Reads the human base mesh of Debian's assimp-testmodels package (a zipped COLLADA file, metres, y up, facing +z,
/// BSD-3-clause) and places it in scene millimetres: scaled to an average adult build, the right side at +x, the
/// origin inside the upper abdomen.
/// </summary>
public static class HumanBodyMesh
{
    public const string DefaultPath = "/usr/share/assimp/models/Collada/human.zae";

    /// <summary>Width and depth scale (the base mesh is slim) and height scale (1.66 m becomes 1.74 m).</summary>
    const double WidthScale = 1.15, HeightScale = 1.05;

    /// <summary>Point of the base mesh (metres) that becomes the scene origin: upper abdomen, mid-depth.</summary>
    static readonly Vec3 OriginInBaseMesh = new(0, 1.13, 0.045);

    public static TriangleMesh Load(string path)
    {
        using var zip = ZipFile.OpenRead(path);
        var entry = zip.Entries.FirstOrDefault(e => e.FullName.EndsWith(".dae", StringComparison.OrdinalIgnoreCase))
            ?? throw new InvalidDataException($"{path}: no COLLADA document inside");
        using var stream = entry.Open();
        return Place(ReadColladaMesh(XDocument.Load(stream), "human-base"));
    }

    /// <summary>Reads the polygons of the named geometry (the first when absent) and fans them into triangles.</summary>
    public static TriangleMesh ReadColladaMesh(XDocument doc, string geometryName)
    {
        XNamespace ns = doc.Root!.Name.Namespace;
        var geometries = doc.Descendants(ns + "geometry").ToList();
        var geometry = geometries.FirstOrDefault(g => (string?)g.Attribute("name") == geometryName) ?? geometries.First();
        var mesh = geometry.Element(ns + "mesh")!;
        var vertexSourceId = mesh.Element(ns + "vertices")!.Elements(ns + "input")
            .First(i => (string?)i.Attribute("semantic") == "POSITION").Attribute("source")!.Value.TrimStart('#');
        var source = mesh.Elements(ns + "source").First(s => (string?)s.Attribute("id") == vertexSourceId);
        var floats = Numbers(source.Descendants(ns + "float_array").First().Value).Select(double.Parse).ToArray();
        var vertices = new List<Vec3>();
        for (var i = 0; i + 2 < floats.Length; i += 3) vertices.Add(new Vec3(floats[i], floats[i + 1], floats[i + 2]));

        var triangles = new List<int>();
        foreach (var poly in mesh.Elements(ns + "polylist").Concat(mesh.Elements(ns + "triangles")))
        {
            var inputs = poly.Elements(ns + "input").ToList();
            var stride = inputs.Max(i => int.Parse(i.Attribute("offset")!.Value, CultureInfo.InvariantCulture)) + 1;
            var vertexOffset = int.Parse(inputs.First(i => (string?)i.Attribute("semantic") == "VERTEX").Attribute("offset")!.Value,
                CultureInfo.InvariantCulture);
            var p = Numbers(poly.Element(ns + "p")!.Value).Select(int.Parse).ToArray();
            var counts = poly.Name.LocalName == "triangles"
                ? Enumerable.Repeat(3, p.Length / stride / 3)
                : Numbers(poly.Element(ns + "vcount")!.Value).Select(int.Parse);
            var at = 0;
            foreach (var n in counts)
            {
                for (var k = 1; k + 1 < n; k++)
                {
                    triangles.Add(p[(at) * stride + vertexOffset]);
                    triangles.Add(p[(at + k) * stride + vertexOffset]);
                    triangles.Add(p[(at + k + 1) * stride + vertexOffset]);
                }
                at += n;
            }
        }
        return new TriangleMesh(vertices, triangles);
    }

    /// <summary>
    /// Metres to scene millimetres. The base mesh is right-handed and faces +z, so the patient's right lies at −x
    /// there; mirroring x puts it at +x in the scene's left-handed frame, and the triangles are rewound to match.
    /// </summary>
    static TriangleMesh Place(TriangleMesh mesh)
    {
        var vertices = mesh.vertices.Select(v => new Vec3(
            -(v.x - OriginInBaseMesh.x) * WidthScale * 1000,
            (v.y - OriginInBaseMesh.y) * HeightScale * 1000,
            (v.z - OriginInBaseMesh.z) * WidthScale * 1000)).ToList();
        var triangles = new List<int>(mesh.triangles.Count);
        for (var t = 0; t < mesh.triangles.Count; t += 3)
        {
            triangles.Add(mesh.triangles[t]); triangles.Add(mesh.triangles[t + 2]); triangles.Add(mesh.triangles[t + 1]);
        }
        var placed = new TriangleMesh(vertices, triangles).Compacted();
        if (placed.Volume() < 0)
            for (var t = 0; t < placed.triangles.Count; t += 3)
                (placed.triangles[t + 1], placed.triangles[t + 2]) = (placed.triangles[t + 2], placed.triangles[t + 1]);
        return placed;
    }

    static IEnumerable<string> Numbers(string text) =>
        text.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
}
