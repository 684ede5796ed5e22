namespace AnatomyBuilder.Geometry;

/// <summary>An indexed triangle mesh in scene millimetres; triangles wind counter-clockwise seen from outside.</summary>
public sealed class TriangleMesh(List<Vec3> vertices, List<int> triangles)
{
    public readonly List<Vec3> vertices = vertices;
    public readonly List<int> triangles = triangles;

    public int TriangleCount => triangles.Count / 3;

    /// <summary>Edges used by exactly one triangle, or by more than two: zero for a closed manifold surface.</summary>
    public int OpenEdgeCount()
    {
        var uses = new Dictionary<(int, int), int>();
        for (var t = 0; t < triangles.Count; t += 3)
        for (var e = 0; e < 3; e++)
        {
            int a = triangles[t + e], b = triangles[t + (e + 1) % 3];
            var key = a < b ? (a, b) : (b, a);
            uses[key] = uses.GetValueOrDefault(key) + 1;
        }
        return uses.Values.Count(n => n != 2);
    }

    /// <summary>Signed volume (mm³); positive when the triangles face outwards.</summary>
    public double Volume()
    {
        double v = 0;
        for (var t = 0; t < triangles.Count; t += 3)
            v += Vec3.Dot(vertices[triangles[t]], Vec3.Cross(vertices[triangles[t + 1]], vertices[triangles[t + 2]]));
        return v / 6;
    }

    public Box3 Bounds() => vertices.Aggregate(Box3.Empty, (b, v) => b.Union(new Box3(v, v)));

    /// <summary>Area-weighted vertex normals.</summary>
    public Vec3[] VertexNormals()
    {
        var normals = new Vec3[vertices.Count];
        for (var t = 0; t < triangles.Count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = Vec3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared > 0 ? normals[i].Normalized : Vec3.UnitY;
        return normals;
    }

    /// <summary>Drops vertices no triangle uses, keeping the order of the rest.</summary>
    public TriangleMesh Compacted()
    {
        var map = Enumerable.Repeat(-1, vertices.Count).ToArray();
        foreach (var v in triangles) map[v] = 0;
        var kept = new List<Vec3>();
        for (var i = 0; i < map.Length; i++)
            if (map[i] == 0) { map[i] = kept.Count; kept.Add(vertices[i]); }
        return new TriangleMesh(kept, triangles.Select(v => map[v]).ToList());
    }
}
