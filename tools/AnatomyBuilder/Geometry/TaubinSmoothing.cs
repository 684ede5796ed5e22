namespace AnatomyBuilder.Geometry;

/// <summary>
/// Taubin λ|μ smoothing: alternating shrinking and inflating Laplacian steps remove the staircase of the voxel
/// grid without shrinking the organ. Only positions move, so a closed mesh stays closed.
/// </summary>
public static class TaubinSmoothing
{
    public static void Apply(TriangleMesh mesh, int iterations, double lambda = 0.5, double mu = -0.53)
    {
        var neighbours = Neighbours(mesh);
        var positions = mesh.vertices.ToArray();
        var next = new Vec3[positions.Length];
        for (var it = 0; it < iterations; it++)
        {
            Step(positions, next, neighbours, lambda);
            Step(next, positions, neighbours, mu);
        }
        for (var i = 0; i < positions.Length; i++) mesh.vertices[i] = positions[i];
    }

    static void Step(Vec3[] from, Vec3[] to, int[][] neighbours, double factor)
    {
        Parallel.For(0, from.Length, i =>
        {
            var n = neighbours[i];
            if (n.Length == 0) { to[i] = from[i]; return; }
            var sum = Vec3.Zero;
            foreach (var j in n) sum += from[j];
            to[i] = from[i] + (sum / n.Length - from[i]) * factor;
        });
    }

    public static int[][] Neighbours(TriangleMesh mesh)
    {
        var sets = new SortedSet<int>[mesh.vertices.Count];
        for (var i = 0; i < sets.Length; i++) sets[i] = [];
        var t = mesh.triangles;
        for (var n = 0; n < t.Count; n += 3)
        for (var e = 0; e < 3; e++)
        {
            int a = t[n + e], b = t[n + (e + 1) % 3];
            sets[a].Add(b); sets[b].Add(a);
        }
        return sets.Select(s => s.ToArray()).ToArray();
    }
}
