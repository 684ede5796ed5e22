/*
 * Read picks a parser by file extension. Both STL forms repeat each corner's coordinates per
 * triangle, so their parsers gather corner triples and pass them to Welded, which builds the
 * shared vertices. OBJ already carries indices, so ReadObj resolves them and keeps its vertices as
 * listed, without merging. Closure and winding are not checked here; MeshImporter.Load does that
 * on the returned mesh.
 */
using System.Globalization;
using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Import;

/// <summary>
/// Reads the closed surface meshes segmentation tools export: STL (binary or ASCII) and Wavefront OBJ (vertices
/// and faces; polygons are split into fans, "v/vt/vn" references and negative indices accepted). Coincident STL
/// corners are merged into shared vertices. A damaged file raises <see cref="InvalidDataException"/> naming the file
/// and what is wrong with it.
/// </summary>
public static class SurfaceMeshReader
{
    /// <summary>
    /// A triangle record is 12 bytes of normal, 36 bytes of corner coordinates and 2 trailing
    /// bytes.
    /// </summary>
    const int StlHeaderBytes = 80, StlTriangleBytes = 50;

    public static TriangleMesh Read(string path) =>
        Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".stl" => ReadStl(path),
            ".obj" => ReadObj(path),
            var other => throw new InvalidDataException($"{path}: '{other}' is not a surface format the importer reads (STL or OBJ)"),
        };

    public static TriangleMesh ReadStl(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (LooksAscii(bytes)) return ReadAsciiStl(path, System.Text.Encoding.ASCII.GetString(bytes));
        if (bytes.Length < StlHeaderBytes + 4) throw new InvalidDataException($"{path}: too short for a binary STL ({bytes.Length} bytes)");
        var count = BitConverter.ToUInt32(bytes, StlHeaderBytes);
        // Worked in long because a 32-bit count times 50 can pass int. Two triangles need 80 + 4 +
        // 2 * 50 = 184 bytes. The exact match demanded next also bounds count by the real file
        // size before the list is allocated.
        var expected = StlHeaderBytes + 4 + (long)count * StlTriangleBytes;
        if (bytes.Length != expected)
            throw new InvalidDataException($"{path}: declares {count} triangles, which need {expected} bytes, but holds {bytes.Length}");
        var corners = new List<Vec3>((int)count * 3);
        for (var t = 0; t < count; t++)
        {
            // The final 12 skips the stored normal, since orientation is taken from corner order.
            // Triangle 1 starts its corners at 84 + 50 + 12 = 146.
            var at = StlHeaderBytes + 4 + t * StlTriangleBytes + 12;
            for (var c = 0; c < 3; c++, at += 12)
                corners.Add(new Vec3(BitConverter.ToSingle(bytes, at), BitConverter.ToSingle(bytes, at + 4), BitConverter.ToSingle(bytes, at + 8)));
        }
        return Welded(path, corners);
    }

    /// <summary>ASCII STL starts with "solid" and has a facet; a binary header may also start with "solid", so both count.</summary>
    static bool LooksAscii(byte[] bytes)
    {
        // Only the first 512 bytes are searched, so "facet" must appear there; otherwise the file
        // is parsed as binary. An empty file gives an empty head and then fails the binary length
        // check.
        var head = System.Text.Encoding.ASCII.GetString(bytes, 0, Math.Min(bytes.Length, 512)).TrimStart();
        return head.StartsWith("solid", StringComparison.OrdinalIgnoreCase) && head.Contains("facet", StringComparison.OrdinalIgnoreCase);
    }

    static TriangleMesh ReadAsciiStl(string path, string text)
    {
        var corners = new List<Vec3>();
        var lines = text.Split('\n');
        // Vertices seen since the last endfacet. Requiring exactly 3 there, and 0 at the end of
        // the file, keeps corners a whole number of triples.
        var inFacet = 0;
        for (var n = 0; n < lines.Length; n++)
        {
            // A null separator splits on any white space, which also removes the carriage return
            // left by Windows line endings.
            var words = lines[n].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            // Other keywords, such as facet with its normal, are passed over.
            switch (words[0].ToLowerInvariant())
            {
                case "vertex":
                    if (words.Length != 4) throw new InvalidDataException($"{path}: line {n + 1}: a vertex needs three coordinates");
                    corners.Add(new Vec3(Number(path, n, words[1]), Number(path, n, words[2]), Number(path, n, words[3])));
                    inFacet++;
                    break;
                case "endfacet":
                    if (inFacet != 3) throw new InvalidDataException($"{path}: line {n + 1}: a facet has {inFacet} vertices, not 3");
                    inFacet = 0;
                    break;
            }
        }
        if (inFacet != 0) throw new InvalidDataException($"{path}: the file ends inside a facet");
        return Welded(path, corners);
    }

    public static TriangleMesh ReadObj(string path)
    {
        var vertices = new List<Vec3>();
        var triangles = new List<int>();
        var lines = File.ReadAllLines(path);
        for (var n = 0; n < lines.Length; n++)
        {
            var words = lines[n].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            // Values after the third coordinate are ignored, as are lines with keywords other than
            // v and f.
            if (words[0] == "v")
            {
                if (words.Length < 4) throw new InvalidDataException($"{path}: line {n + 1}: a vertex needs three coordinates");
                vertices.Add(new Vec3(Number(path, n, words[1]), Number(path, n, words[2]), Number(path, n, words[3])));
            }
            else if (words[0] == "f")
            {
                if (words.Length < 4) throw new InvalidDataException($"{path}: line {n + 1}: a face needs at least three vertices");
                // The count is taken at this line, so negative indices reach back from the latest
                // vertex and a face cannot name a vertex defined further down.
                var face = words.Skip(1).Select(w => VertexIndex(path, n, w, vertices.Count)).ToArray();
                // Each triangle shares the first corner and keeps the face's winding: corners 0,
                // 1, 2, 3 give (0, 1, 2) and (0, 2, 3).
                for (var k = 1; k + 1 < face.Length; k++) triangles.AddRange([face[0], face[k], face[k + 1]]);
            }
        }
        if (triangles.Count == 0) throw new InvalidDataException($"{path}: no faces");
        return new TriangleMesh(vertices, triangles);
    }

    /// <summary>An OBJ face corner ("7", "7/2", "7//3", "-1"): its vertex index from 0, checked against the vertices read so far.</summary>
    static int VertexIndex(string path, int line, string word, int vertexCount)
    {
        var text = word.Split('/')[0];
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index == 0)
            throw new InvalidDataException($"{path}: line {line + 1}: '{word}' is not a vertex index");
        // With 8 vertices read, "7" resolves to 6 and "-1" to 7.
        var resolved = index > 0 ? index - 1 : vertexCount + index;
        if (resolved < 0 || resolved >= vertexCount)
            throw new InvalidDataException($"{path}: line {line + 1}: vertex {index} does not exist (the file has {vertexCount} vertices so far)");
        return resolved;
    }

    /// <summary>
    /// Invariant culture keeps "1.5" readable on machines that use a decimal comma. The finite test
    /// rejects "NaN" and "Infinity", which parse as doubles.
    /// </summary>
    static double Number(string path, int line, string word) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v : throw new InvalidDataException($"{path}: line {line + 1}: '{word}' is not a number");

    /// <summary>Triangles from corner triples, with corners at the same point made one vertex so the surface is connected.</summary>
    static TriangleMesh Welded(string path, List<Vec3> corners)
    {
        if (corners.Count == 0) throw new InvalidDataException($"{path}: no triangles");
        // Corners merge only when their coordinates are exactly equal; there is no tolerance. Near
        // misses stay separate vertices, and OpenEdgeCount then reports the edges between them as
        // open.
        var index = new Dictionary<Vec3, int>();
        var vertices = new List<Vec3>();
        var triangles = new List<int>(corners.Count);
        foreach (var c in corners)
        {
            // Binary coordinates come straight from the bytes without passing through Number, so
            // they are checked here.
            if (!double.IsFinite(c.x) || !double.IsFinite(c.y) || !double.IsFinite(c.z))
                throw new InvalidDataException($"{path}: a vertex is not a finite number");
            // A new point takes the next index, so vertices keep the order of first appearance.
            // Two triangles sharing an edge turn six corners into four vertices and six indices.
            if (!index.TryGetValue(c, out var i)) { i = vertices.Count; index[c] = i; vertices.Add(c); }
            triangles.Add(i);
        }
        return new TriangleMesh(vertices, triangles);
    }
}
