namespace Engine;

/// <summary>
/// A bounding-volume hierarchy over a triangle mesh for ray and sphere casts in the mesh's own space. Triangles
/// with zero area or a non-finite corner are left out (they can never be hit). Immutable once built, so colliders can share one.
/// </summary>
public sealed class MeshBvh
{
    private readonly BvhNode[] nodes;
    private readonly BvhTriangle[] triangles;
    private readonly int depth;

    /// <summary>Builds the tree. maxLeafTriangles = int.MaxValue gives one leaf, a brute-force test of every triangle.</summary>
    public MeshBvh(Vector3[] vertices, int[] triangleIndices, int maxLeafTriangles = 4)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangleIndices);
        if (triangleIndices.Length % 3 != 0)
            throw new ArgumentException($"Triangle index count {triangleIndices.Length} is not a multiple of 3.", nameof(triangleIndices));
        if (maxLeafTriangles < 1) throw new ArgumentOutOfRangeException(nameof(maxLeafTriangles));

        var kept = new List<BvhTriangle>(triangleIndices.Length / 3);
        for (var t = 0; t < triangleIndices.Length / 3; t++)
        {
            var v0 = Corner(vertices, triangleIndices, 3 * t);
            var v1 = Corner(vertices, triangleIndices, 3 * t + 1);
            var v2 = Corner(vertices, triangleIndices, 3 * t + 2);
            var tri = new BvhTriangle { v0 = v0, edge1 = v1 - v0, edge2 = v2 - v0, triangleIndex = t };
            if (Hittable(v0, v1, v2)) kept.Add(tri);
        }

        var centroids = new Vector3[kept.Count];
        var boxMin = new Vector3[kept.Count];
        var boxMax = new Vector3[kept.Count];
        for (var i = 0; i < kept.Count; i++)
        {
            var tri = kept[i];
            var v1 = tri.v0 + tri.edge1;
            var v2 = tri.v0 + tri.edge2;
            boxMin[i] = Vector3.Min(tri.v0, Vector3.Min(v1, v2));
            boxMax[i] = Vector3.Max(tri.v0, Vector3.Max(v1, v2));
            centroids[i] = (tri.v0 + v1 + v2) / 3f;
        }
        var (builtNodes, order, builtDepth) = MeshBvhBuilder.Build(centroids, boxMin, boxMax, maxLeafTriangles);
        nodes = builtNodes;
        depth = builtDepth;
        triangles = new BvhTriangle[kept.Count];
        for (var i = 0; i < order.Length; i++) triangles[i] = kept[order[i]];
        triangleCount = triangleIndices.Length / 3;
        var box = new Bounds();
        if (nodes.Length > 0) box.SetMinMax(nodes[0].min, nodes[0].max);
        bounds = box;
    }

    /// <summary>Triangles of the mesh, including any left out for having zero area.</summary>
    public int triangleCount { get; }

    /// <summary>Box around every triangle that can be hit, in mesh space (empty at the origin for an empty mesh).</summary>
    public Bounds bounds { get; }

    /// <summary>Nearest hit along origin + direction × t for t in [0, maxDistance]; back faces count unless told otherwise.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out MeshBvhHit hit, bool hitBackFaces = true)
    {
        var visitor = new NearestRay { origin = origin, direction = direction, limit = maxDistance, backFaces = hitBackFaces, slot = -1 };
        Traverse(origin, direction, 0f, ref visitor);
        hit = default;
        if (visitor.slot < 0) return false;
        hit = RayHit(triangles[visitor.slot], origin, direction, visitor.limit, visitor.u, visitor.v);
        return true;
    }

    /// <summary>Appends every triangle crossed within maxDistance (in no particular order); returns how many.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<MeshBvhHit> results, bool hitBackFaces = true)
    {
        var visitor = new AllRay { origin = origin, direction = direction, limit = maxDistance, backFaces = hitBackFaces, results = results };
        var before = results.Count;
        Traverse(origin, direction, 0f, ref visitor);
        return results.Count - before;
    }

    /// <summary>
    /// First contact of a sphere swept from origin along direction × t, t in [0, maxDistance]. Triangles the
    /// sphere overlaps at the start are ignored. The hit's point is the contact on the mesh, its normal points
    /// from there to the sphere's centre, and its barycentric coordinate is that of the contact point.
    /// </summary>
    public bool SphereCast(Vector3 origin, Vector3 direction, float radius, float maxDistance, out MeshBvhHit hit)
    {
        var visitor = new NearestSphere { origin = origin, direction = direction, radius = radius, limit = maxDistance, slot = -1 };
        Traverse(origin, direction, radius, ref visitor);
        hit = default;
        if (visitor.slot < 0) return false;
        var tri = triangles[visitor.slot];
        hit = new MeshBvhHit
        {
            distance = visitor.limit,
            triangleIndex = tri.triangleIndex,
            point = visitor.point,
            normal = visitor.normal,
            barycentricCoordinate = Barycentric(tri, visitor.point),
        };
        return true;
    }

    private static bool Hittable(Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var area = Vector3.Cross(v1 - v0, v2 - v0).sqrMagnitude;
        return area > 0f && float.IsFinite(area);
    }

    private static Vector3 Corner(Vector3[] vertices, int[] indices, int at)
    {
        var index = indices[at];
        if ((uint)index >= (uint)vertices.Length)
            throw new ArgumentException($"Triangle index {index} at position {at} is outside the {vertices.Length} vertices.", nameof(indices));
        return vertices[index];
    }

    private static MeshBvhHit RayHit(in BvhTriangle tri, Vector3 origin, Vector3 direction, float t, float u, float v)
    {
        return new MeshBvhHit
        {
            distance = t,
            triangleIndex = tri.triangleIndex,
            point = origin + direction * t,
            normal = Vector3.Cross(tri.edge1, tri.edge2).normalized,
            barycentricCoordinate = new Vector3(1f - u - v, u, v),
        };
    }

    private static Vector3 Barycentric(in BvhTriangle tri, Vector3 p)
    {
        var ap = p - tri.v0;
        var d00 = Vector3.Dot(tri.edge1, tri.edge1);
        var d01 = Vector3.Dot(tri.edge1, tri.edge2);
        var d11 = Vector3.Dot(tri.edge2, tri.edge2);
        var d20 = Vector3.Dot(ap, tri.edge1);
        var d21 = Vector3.Dot(ap, tri.edge2);
        var denominator = d00 * d11 - d01 * d01;
        var v = (d11 * d20 - d01 * d21) / denominator;
        var w = (d00 * d21 - d01 * d20) / denominator;
        return new Vector3(1f - v - w, v, w);
    }

    /// <summary>
    /// Visits the triangles of every leaf whose box, grown by expand, the ray enters before the visitor's limit;
    /// the nearer child first, so nearest-hit visitors can shrink the limit early.
    /// </summary>
    private void Traverse<TVisitor>(Vector3 origin, Vector3 direction, float expand, ref TVisitor visitor)
        where TVisitor : struct, ITriangleVisitor
    {
        if (nodes.Length == 0) return;
        var inv = new Vector3(Reciprocal(direction.x), Reciprocal(direction.y), Reciprocal(direction.z));
        var grow = new Vector3(expand, expand, expand);
        Span<int> stack = depth <= 128 ? stackalloc int[depth + 1] : new int[depth + 1];
        var top = 0;
        if (!Enter(nodes[0], origin, inv, grow, visitor.limit, out _)) return;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.isLeaf)
            {
                for (var i = node.first; i < node.first + node.count; i++) visitor.Visit(triangles[i], i);
                continue;
            }
            var hitLeft = Enter(nodes[node.first], origin, inv, grow, visitor.limit, out var tLeft);
            var hitRight = Enter(nodes[node.first + 1], origin, inv, grow, visitor.limit, out var tRight);
            if (hitLeft && hitRight)
            {
                var nearFirst = tLeft <= tRight;
                stack[top++] = nearFirst ? node.first + 1 : node.first;
                stack[top++] = nearFirst ? node.first : node.first + 1;
            }
            else if (hitLeft) stack[top++] = node.first;
            else if (hitRight) stack[top++] = node.first + 1;
        }
    }

    /// <summary>A zero component becomes a huge finite one so the slab test never multiplies 0 by infinity.</summary>
    private static float Reciprocal(float d) => 1f / (MathF.Abs(d) < 1e-30f ? (d < 0f ? -1e-30f : 1e-30f) : d);

    private static bool Enter(in BvhNode node, Vector3 origin, Vector3 inv, Vector3 grow, float limit, out float tEnter)
    {
        var t0 = Vector3.Scale(node.min - grow - origin, inv);
        var t1 = Vector3.Scale(node.max + grow - origin, inv);
        var tNear = Mathf.Max(Mathf.Max(Mathf.Min(t0.x, t1.x), Mathf.Min(t0.y, t1.y)), Mathf.Min(t0.z, t1.z));
        var tFar = Mathf.Min(Mathf.Min(Mathf.Max(t0.x, t1.x), Mathf.Max(t0.y, t1.y)), Mathf.Max(t0.z, t1.z));
        tEnter = tNear;
        return tNear <= tFar && tFar >= 0f && tNear <= limit;
    }

    private interface ITriangleVisitor
    {
        float limit { get; }
        void Visit(in BvhTriangle triangle, int slot);
    }

    private struct NearestRay : ITriangleVisitor
    {
        public Vector3 origin;
        public Vector3 direction;
        public bool backFaces;
        public float u;
        public float v;
        public int slot;
        public int bestTriangle;

        public float limit { get; set; }

        public void Visit(in BvhTriangle triangle, int triangleSlot)
        {
            if (!TriangleQueries.Ray(triangle, origin, direction, limit, backFaces, out var t, out var hitU, out var hitV)) return;
            // On a shared edge both triangles report the same distance; the lower index wins, whatever the tree.
            if (slot >= 0 && t == limit && triangle.triangleIndex > bestTriangle) return;
            limit = t;
            bestTriangle = triangle.triangleIndex;
            u = hitU;
            v = hitV;
            slot = triangleSlot;
        }
    }

    private struct AllRay : ITriangleVisitor
    {
        public Vector3 origin;
        public Vector3 direction;
        public bool backFaces;
        public List<MeshBvhHit> results;

        public float limit { get; set; }

        public readonly void Visit(in BvhTriangle triangle, int slot)
        {
            if (TriangleQueries.Ray(triangle, origin, direction, limit, backFaces, out var t, out var u, out var v))
                results.Add(RayHit(triangle, origin, direction, t, u, v));
        }
    }

    private struct NearestSphere : ITriangleVisitor
    {
        public Vector3 origin;
        public Vector3 direction;
        public float radius;
        public Vector3 point;
        public Vector3 normal;
        public int slot;
        public int bestTriangle;

        public float limit { get; set; }

        public void Visit(in BvhTriangle triangle, int triangleSlot)
        {
            if (!TriangleQueries.Sphere(triangle, origin, direction, radius, limit, out var t, out var contact, out var contactNormal)) return;
            if (slot >= 0 && t == limit && triangle.triangleIndex > bestTriangle) return;
            limit = t;
            bestTriangle = triangle.triangleIndex;
            point = contact;
            normal = contactNormal;
            slot = triangleSlot;
        }
    }
}
