/*
 * Tests the importer on files it writes itself: a small box is turned into STL or OBJ bytes by the
 * helpers, saved through Write and loaded again. Because the box is known, its triangles, corners
 * and volume can be checked exactly or nearly so. Further tests import a whole case from a map and
 * check that damaged meshes and maps are refused with a message that tells what is wrong.
 */
using System.Globalization;
using System.Text;
using AnatomyBuilder.Geometry;
using AnatomyBuilder.Import;
using AnatomyBuilder.Output;
using Trainer.Case;

namespace AnatomyBuilder.Tests.Import;

public class MeshImporterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each row of a theory, so every one gets an
    /// empty folder, which Dispose removes.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("mesh-import-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>An axis-aligned box, its triangles wound counter-clockwise seen from outside.</summary>
    static TriangleMesh Box(Vec3 center, double half)
    {
        // The bits of the corner's number choose the side: bit 0 for x, bit 1 for y, bit 2 for z.
        // Corner 5 is therefore at +x, -y, +z.
        var v = Enumerable.Range(0, 8).Select(i => center + new Vec3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half,
            (i & 4) == 0 ? -half : half)).ToList();
        // Two triangles per face, in the order -z, +z, -y, +y, -x, +x.
        return new TriangleMesh(v, [0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5]);
    }

    static IEnumerable<Vec3[]> Triangles(TriangleMesh m) =>
        Enumerable.Range(0, m.TriangleCount).Select(t => new[] { m.vertices[m.triangles[3 * t]], m.vertices[m.triangles[3 * t + 1]], m.vertices[m.triangles[3 * t + 2]] });

    /// <summary>
    /// Writes an 80-byte header, the count, then 50 bytes per triangle, so the box takes 84 + 12 *
    /// 50 = 684 bytes. The normals are zeros, which leaves the winding to tell inside from outside.
    /// A declared count replaces the true one to make a file that contradicts itself.
    /// </summary>
    static byte[] BinaryStl(TriangleMesh m, int? declared = null)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write(new byte[80]);
        w.Write((uint)(declared ?? m.TriangleCount));
        foreach (var t in Triangles(m))
        {
            w.Write(new byte[12]);
            foreach (var p in t) { w.Write((float)p.x); w.Write((float)p.y); w.Write((float)p.z); }
            w.Write((ushort)0);
        }
        w.Flush();
        return s.ToArray();
    }

    /// <summary>
    /// The facet.stl case below cuts a vertex line out of this text by exact match, so a change to
    /// the spacing here must be made there as well.
    /// </summary>
    static string AsciiStl(TriangleMesh m)
    {
        var b = new StringBuilder("solid box\n");
        foreach (var t in Triangles(m))
        {
            b.Append("  facet normal 0 0 0\n    outer loop\n");
            // The invariant culture keeps the decimal point on machines whose language writes a
            // comma.
            foreach (var p in t) b.Append(CultureInfo.InvariantCulture, $"      vertex {p.x} {p.y} {p.z}\n");
            b.Append("    endloop\n  endfacet\n");
        }
        return b.Append("endsolid box\n").ToString();
    }

    static string Obj(TriangleMesh m)
    {
        var b = new StringBuilder("# box\n");
        foreach (var p in m.vertices) b.Append(CultureInfo.InvariantCulture, $"v {p.x} {p.y} {p.z}\n");
        // OBJ counts vertices from 1, hence the + 1. Each face mixes the forms 1/1/1, 1//1 and 1,
        // so that a reader has to take the vertex index from all three.
        for (var t = 0; t < m.triangles.Count; t += 3) b.Append($"f {m.triangles[t] + 1}/1/1 {m.triangles[t + 1] + 1}//1 {m.triangles[t + 2] + 1}\n");
        return b.ToString();
    }

    string Write(string name, byte[] bytes) { var p = Path.Combine(dir, name); File.WriteAllBytes(p, bytes); return p; }
    string Write(string name, string text) => Write(name, Encoding.ASCII.GetBytes(text));

    public static TheoryData<string> Formats => new("binary.stl", "ascii.stl", "mesh.obj");

    string WriteBox(string format, TriangleMesh box) => format switch
    {
        "binary.stl" => Write(format, BinaryStl(box)),
        "ascii.stl" => Write(format, AsciiStl(box)),
        _ => Write(format, Obj(box)),
    };

    [Theory, MemberData(nameof(Formats))]
    public void Read_RoundTrip_KeepsTheClosedSurface(string format)
    {
        var box = Box(new Vec3(1, 2, 3), 10);
        var read = MeshImporter.Load(WriteBox(format, box));

        Assert.Equal(12, read.TriangleCount);
        // STL repeats the corners for each triangle, 36 in all for the box, so 8 vertices show
        // that equal corners were merged.
        Assert.Equal(8, read.vertices.Count);
        Assert.Equal(0, read.OpenEdgeCount());
        Assert.Equal(8000, read.Volume(), 1e-3);
        // Sorted, because a reader may number the vertices in another order. The coordinates are
        // small whole numbers that a float holds exactly, so no tolerance is needed.
        Assert.Equal(box.vertices.OrderBy(v => (v.x, v.y, v.z)), read.vertices.OrderBy(v => (v.x, v.y, v.z)));
    }

    [Fact]
    public void Load_InwardWinding_IsTurnedOutwards()
    {
        var box = Box(Vec3.Zero, 5);
        // Swapping the last two corners of each triangle turns the box inside out; left so, its
        // volume would be -1000.
        var inward = new TriangleMesh(box.vertices, Enumerable.Range(0, 12).SelectMany(t => new[] { box.triangles[3 * t], box.triangles[3 * t + 2], box.triangles[3 * t + 1] }).ToList());
        Assert.Equal(1000, MeshImporter.Load(Write("inward.obj", Obj(inward))).Volume(), 1e-3);
    }

    /// <summary>A gel block with a target inside, imported from a map and built: the label volume holds both.</summary>
    [Fact]
    public void CaseFrom_Map_BuildsTheTissuesAndTheirLabels()
    {
        Write("block.stl", BinaryStl(Box(Vec3.Zero, 30)));
        Directory.CreateDirectory(Path.Combine(dir, "parts"));
        Write(Path.Combine("parts", "target.obj"), Obj(Box(new Vec3(5, 0, 0), 8)));
        // The file names are relative to the map's folder, and the second one lies in a subfolder.
        var map = Write("map.json", """
            { "spacingMm": 2, "tissues": [
              { "file": "block.stl", "name": "Gel Block", "tissueType": "Default", "acousticClass": "Gel", "color": [0.7, 0.8, 0.9] },
              { "file": "parts/target.obj", "name": "Target", "acousticClass": "Phantom target" } ] }
            """);
        var definition = MeshImporter.CaseFrom(map, "Imported Block");
        var built = CaseBuilder.Build(definition, Path.Combine(dir, "out"));

        Assert.Equal(["Gel Block", "Target"], built.tissues.Select(t => t.definition.name));
        Assert.Equal(TissueAcoustics.PhantomTarget, built.tissues[1].definition.acousticClass);
        // This point lies in both boxes, and the target, listed later, wins over the block. The
        // next two points lie in the block alone and 10 mm above its top face.
        Assert.Equal("Target", built.volume.EntryOf(built.volume.LabelAt(5, 0, 0))!.name);
        Assert.Equal("Gel Block", built.volume.EntryOf(built.volume.LabelAt(-20, 0, 0))!.name);
        Assert.Equal(0, built.volume.LabelAt(0, 0, 40));
        Assert.True(File.Exists(Path.Combine(dir, "out", "imported-block.case.json")));
    }

    /// <summary>
    /// The file name picks the damage in the switch below and must also appear in the error; the
    /// second string is a part of the message.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated.stl", "declares 12 triangles, which need 684 bytes, but holds 600" },
        { "miscounted.stl", "declares 13 triangles" },
        { "tiny.stl", "too short for a binary STL" },
        { "facet.stl", "a facet has 2 vertices, not 3" },
        { "zero.obj", "'0/1' is not a vertex index" },
        { "beyond.obj", "vertex 9 does not exist (the file has 8 vertices so far)" },
        { "ahead.obj", "vertex 3 does not exist (the file has 2 vertices so far)" },
        { "word.obj", "'x' is not a number" },
        { "open.obj", "the surface is not closed" },
        { "mesh.ply", "is not a surface format the importer reads" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void Load_BadFile_ClearError(string name, string message)
    {
        var box = Box(Vec3.Zero, 5);
        var obj = Obj(box);
        // The facet case strips the last vertex from the facets that end in corner (5, 5, 5),
        // leaving them two. The open case drops two entries because the text ends in a line break:
        // the empty one after it and the last face, so 11 triangles remain.
        var path = name switch
        {
            "truncated.stl" => Write(name, BinaryStl(box)[..600]),
            "miscounted.stl" => Write(name, BinaryStl(box, declared: 13)),
            "tiny.stl" => Write(name, new byte[40]),
            "facet.stl" => Write(name, AsciiStl(box).Replace("      vertex 5 5 5\n    endloop", "    endloop")),
            "zero.obj" => Write(name, obj + "f 0/1 1 2\n"),
            "beyond.obj" => Write(name, obj + "f 1 2 9\n"),
            "ahead.obj" => Write(name, "v 0 0 0\nv 1 0 0\nf 1 2 3\nv 0 1 0\n"),
            "word.obj" => Write(name, "v 0 x 0\n"),
            "open.obj" => Write(name, string.Join("\n", obj.Split('\n').SkipLast(2)) + "\n"),
            _ => Write(name, "ply\n"),
        };
        var e = Assert.Throws<InvalidDataException>(() => MeshImporter.Load(path));
        Assert.Contains(message, e.Message);
        Assert.Contains(name, e.Message);
    }

    /// <summary>
    /// None of the named mesh files is written, so the error has to come from the map's own text
    /// and not from a failed attempt to open a file.
    /// </summary>
    public static TheoryData<string, string> BadMaps => new()
    {
        { """{ "tissues": [ { "file": "../outside.stl", "name": "A" } ] }""", "must name a file inside the map's folder" },
        { """{ "tissues": [ { "file": "/etc/passwd", "name": "A" } ] }""", "must name a file inside the map's folder" },
        { """{ "tissues": [ { "file": "a.stl" } ] }""", "needs a \"name\"" },
        { """{ "tissues": [ { "file": "a.stl", "name": "A", "acousticClass": "Marble" } ] }""", "'A' has an unknown acoustic class 'Marble'" },
        { """{ "tissues": [ { "file": "a.stl", "name": "A", "tissueType": "Stone" } ] }""", "'A' has an unknown tissue type" },
        { """{ "tissues": [ { "file": "a.stl", "name": "A" }, { "file": "b.stl", "name": "A" } ] }""", "'A' is listed twice" },
        { """{ "spacingMm": 0, "tissues": [ { "file": "a.stl", "name": "A" } ] }""", "spacingMm runs from 0.25 to 8" },
        { """{ "tissues": [] }""", "lists no tissues" },
    };

    [Theory, MemberData(nameof(BadMaps))]
    public void ReadMap_BadEntry_ClearError(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => MeshImporter.ReadMap(Write("map.json", json)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void CaseFrom_MissingFile_NamesIt()
    {
        // The map is well formed here; what fails is the missing mesh, which the error must name.
        var map = Write("map.json", """{ "tissues": [ { "file": "gone.stl", "name": "A" } ] }""");
        var e = Assert.Throws<InvalidDataException>(() => MeshImporter.CaseFrom(map, "Gone"));
        Assert.Contains("gone.stl: no such file", e.Message);
    }
}
