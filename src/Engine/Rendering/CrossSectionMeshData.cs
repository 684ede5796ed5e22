namespace Engine;

/// <summary>
/// What the cross-section rasteriser needs from one mesh, built once per mesh version: positions, a welded id per
/// vertex (so seams with split vertices still join into loops), and the triangles of all sub-meshes reordered
/// along a Morton curve and grouped into small clusters with bounds, the clusters again into groups with bounds,
/// so a plane skips most of a mesh after a few box tests.
/// </summary>
internal sealed class CrossSectionMeshData
{
    /// <summary>Triangles per cluster and clusters per group.</summary>
    public const int ClusterSize = 8, GroupSize = 16;

    public readonly int version;
    /// <summary>x, y, z of every vertex.</summary>
    public readonly float[] positions;
    public readonly int[] weldedIds;
    /// <summary>Three vertex indices per triangle, in cluster order.</summary>
    public readonly int[] triangles;
    /// <summary>Per cluster: centre x, y, z then extents x, y, z.</summary>
    public readonly float[] clusterBounds;
    /// <summary>Per group of clusters, laid out as the cluster bounds.</summary>
    public readonly float[] groupBounds;
    public readonly Vector3 boundsCenter;
    public readonly Vector3 boundsExtents;

    public int TriangleCount => triangles.Length / 3;
    public int ClusterCount => clusterBounds.Length / 6;
    public int GroupCount => groupBounds.Length / 6;

    private CrossSectionMeshData(int version, float[] positions, int[] weldedIds, int[] triangles, float[] clusterBounds,
        float[] groupBounds, Vector3 boundsCenter, Vector3 boundsExtents)
    {
        this.groupBounds = groupBounds;
        this.version = version;
        this.positions = positions;
        this.weldedIds = weldedIds;
        this.triangles = triangles;
        this.clusterBounds = clusterBounds;
        this.boundsCenter = boundsCenter;
        this.boundsExtents = boundsExtents;
    }

    public static CrossSectionMeshData Build(Mesh mesh)
    {
        var vertices = mesh.VertexSpan;
        var positions = new float[vertices.Length * 3];
        var weldedIds = new int[vertices.Length];
        var firstAt = new Dictionary<Vector3, int>(vertices.Length);
        var min = Vector3.positiveInfinity;
        var max = Vector3.negativeInfinity;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            positions[i * 3] = v.x;
            positions[i * 3 + 1] = v.y;
            positions[i * 3 + 2] = v.z;
            // Adding zero turns -0 into +0 so both weld to one vertex.
            var key = new Vector3(v.x + 0f, v.y + 0f, v.z + 0f);
            if (!firstAt.TryGetValue(key, out var id)) firstAt[key] = id = i;
            weldedIds[i] = id;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        var source = CollectValidTriangles(mesh, vertices.Length);
        var triangleCount = source.Count / 3;
        var order = SortAlongMortonCurve(source, vertices, min, max);
        var triangles = new int[triangleCount * 3];
        for (var t = 0; t < triangleCount; t++)
        {
            triangles[t * 3] = source[order[t] * 3];
            triangles[t * 3 + 1] = source[order[t] * 3 + 1];
            triangles[t * 3 + 2] = source[order[t] * 3 + 2];
        }

        var clusterCount = (triangleCount + ClusterSize - 1) / ClusterSize;
        var clusterBounds = new float[clusterCount * 6];
        for (var c = 0; c < clusterCount; c++)
        {
            var cMin = Vector3.positiveInfinity;
            var cMax = Vector3.negativeInfinity;
            var end = Math.Min(triangleCount, (c + 1) * ClusterSize) * 3;
            for (var k = c * ClusterSize * 3; k < end; k++)
            {
                cMin = Vector3.Min(cMin, vertices[triangles[k]]);
                cMax = Vector3.Max(cMax, vertices[triangles[k]]);
            }
            WriteBox(clusterBounds, c, cMin, cMax);
        }

        var groupCount = (clusterCount + GroupSize - 1) / GroupSize;
        var groupBounds = new float[groupCount * 6];
        for (var g = 0; g < groupCount; g++)
        {
            var gMin = Vector3.positiveInfinity;
            var gMax = Vector3.negativeInfinity;
            for (var c = g * GroupSize; c < Math.Min(clusterCount, (g + 1) * GroupSize); c++)
            {
                var center = new Vector3(clusterBounds[c * 6], clusterBounds[c * 6 + 1], clusterBounds[c * 6 + 2]);
                var extents = new Vector3(clusterBounds[c * 6 + 3], clusterBounds[c * 6 + 4], clusterBounds[c * 6 + 5]);
                gMin = Vector3.Min(gMin, center - extents);
                gMax = Vector3.Max(gMax, center + extents);
            }
            WriteBox(groupBounds, g, gMin, gMax);
        }

        var hasVertices = vertices.Length > 0;
        return new CrossSectionMeshData(mesh.version, positions, weldedIds, triangles, clusterBounds, groupBounds,
            hasVertices ? (min + max) * 0.5f : Vector3.zero, hasVertices ? (max - min) * 0.5f : Vector3.zero);
    }

    private static void WriteBox(float[] boxes, int index, Vector3 min, Vector3 max)
    {
        var center = (min + max) * 0.5f;
        var extents = (max - min) * 0.5f;
        boxes[index * 6] = center.x;
        boxes[index * 6 + 1] = center.y;
        boxes[index * 6 + 2] = center.z;
        boxes[index * 6 + 3] = extents.x;
        boxes[index * 6 + 4] = extents.y;
        boxes[index * 6 + 5] = extents.z;
    }

    private static List<int> CollectValidTriangles(Mesh mesh, int vertexCount)
    {
        var all = new List<int>();
        for (var sub = 0; sub < mesh.subMeshCount; sub++)
        {
            var indices = mesh.TriangleSpan(sub);
            for (var k = 0; k + 2 < indices.Length; k += 3)
            {
                int a = indices[k], b = indices[k + 1], c = indices[k + 2];
                if ((uint)a >= vertexCount || (uint)b >= vertexCount || (uint)c >= vertexCount) continue;
                all.Add(a);
                all.Add(b);
                all.Add(c);
            }
        }
        return all;
    }

    private static int[] SortAlongMortonCurve(List<int> triangles, ReadOnlySpan<Vector3> vertices, Vector3 min, Vector3 max)
    {
        var count = triangles.Count / 3;
        var keys = new ulong[count];
        var order = new int[count];
        var size = max - min;
        var scale = new Vector3(Scale(size.x), Scale(size.y), Scale(size.z));
        for (var t = 0; t < count; t++)
        {
            var centroid = (vertices[triangles[t * 3]] + vertices[triangles[t * 3 + 1]] + vertices[triangles[t * 3 + 2]]) / 3f;
            var cell = Vector3.Scale(centroid - min, scale);
            keys[t] = (Spread((uint)cell.x) << 2) | (Spread((uint)cell.y) << 1) | Spread((uint)cell.z);
            order[t] = t;
        }
        Array.Sort(keys, order);
        return order;

        static float Scale(float extent) => extent > 0f ? 1023.99f / extent : 0f;
    }

    /// <summary>Spreads the low 10 bits of v so that two zero bits sit between neighbours (one Morton axis).</summary>
    private static ulong Spread(uint v)
    {
        ulong x = v & 0x3FF;
        x = (x | (x << 16)) & 0x30000FF;
        x = (x | (x << 8)) & 0x300F00F;
        x = (x | (x << 4)) & 0x30C30C3;
        x = (x | (x << 2)) & 0x9249249;
        return x;
    }
}
