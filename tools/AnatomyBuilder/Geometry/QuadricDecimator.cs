/*
 * Lowers a mesh's triangle count by repeatedly merging the two ends of the cheapest edge. The
 * State constructor copies the mesh, sums plane quadrics at the vertices and queues the edges. Run
 * then pops edges, drops stale ones, tests the rest with CanCollapse and applies Collapse, which
 * queues new entries around the surviving vertex; Result gathers what is left. Queue entries are
 * never updated in place: version and removedVertex decide which still count.
 */
namespace AnatomyBuilder.Geometry;

/// <summary>
/// Edge-collapse decimation by quadric error (Garland and Heckbert). Collapses keep a closed mesh closed and
/// manifold (the link condition) and never flip a triangle. Ties break by vertex index, so equal inputs give
/// identical outputs.
/// </summary>
public static class QuadricDecimator
{
    /// <summary>
    /// The target is a goal, not a promise: the run stops early when no permitted collapse is left,
    /// and since a collapse removes two triangles it can end one below.
    /// </summary>
    public static TriangleMesh Decimate(TriangleMesh mesh, int targetTriangles)
    {
        var state = new State(mesh);
        state.Run(targetTriangles);
        return state.Result();
    }

    sealed class State
    {
        readonly Vec3[] position;
        readonly double[][] quadric;
        readonly int[] version;
        readonly bool[] removedVertex;
        readonly int[][] tris;
        readonly bool[] removedTri;
        /// <summary>
        /// Lists only live triangles; Collapse keeps this true, and Ring and KeepsOrientation rely
        /// on it.
        /// </summary>
        readonly List<int>[] vertexTris;
        readonly PriorityQueue<(int a, int b, int va, int vb, Vec3 target), (double cost, long order)> queue = new();
        int liveTriangles;

        public State(TriangleMesh mesh)
        {
            position = mesh.vertices.ToArray();
            var n = position.Length;
            quadric = new double[n][];
            for (var i = 0; i < n; i++) quadric[i] = new double[10];
            version = new int[n];
            removedVertex = new bool[n];
            tris = new int[mesh.TriangleCount][];
            removedTri = new bool[tris.Length];
            vertexTris = new List<int>[n];
            for (var i = 0; i < n; i++) vertexTris[i] = [];
            for (var t = 0; t < tris.Length; t++)
            {
                tris[t] = [mesh.triangles[3 * t], mesh.triangles[3 * t + 1], mesh.triangles[3 * t + 2]];
                foreach (var v in tris[t]) vertexTris[v].Add(t);
                AddPlane(t);
            }
            liveTriangles = tris.Length;
            for (var t = 0; t < tris.Length; t++)
            for (var e = 0; e < 3; e++)
            {
                int a = tris[t][e], b = tris[t][(e + 1) % 3];
                // In a closed, consistently wound mesh each edge appears once in each direction,
                // so this test queues it once.
                if (a < b) Push(a, b);
            }
        }

        void AddPlane(int t)
        {
            var (p0, p1, p2) = (position[tris[t][0]], position[tris[t][1]], position[tris[t][2]]);
            var cross = Vec3.Cross(p1 - p0, p2 - p0);
            var area = cross.Length;
            // A triangle without area has no usable normal and adds nothing.
            if (area < 1e-12) return;
            var nrm = cross / area;
            var d = -Vec3.Dot(nrm, p0);
            // The ten distinct entries of the symmetric 4 by 4 plane matrix, in the order Error
            // reads them. The weight is the cross product's length, twice the triangle's area, so
            // large faces count for more.
            double[] q = [nrm.x * nrm.x, nrm.x * nrm.y, nrm.x * nrm.z, nrm.x * d, nrm.y * nrm.y, nrm.y * nrm.z, nrm.y * d,
                nrm.z * nrm.z, nrm.z * d, d * d];
            foreach (var v in tris[t])
                for (var i = 0; i < 10; i++) quadric[v][i] += q[i] * area;
        }

        /// <summary>
        /// Gives the weighted sum of squared distances from p to the planes gathered in both
        /// quadrics. For the plane z = 0 with weight 1 only q[7] is 1, and a point at z = 2 scores
        /// 4.
        /// </summary>
        static double Error(double[] q, double[] r, Vec3 p)
        {
            double x = p.x, y = p.y, z = p.z;
            return (q[0] + r[0]) * x * x + 2 * (q[1] + r[1]) * x * y + 2 * (q[2] + r[2]) * x * z + 2 * (q[3] + r[3]) * x
                + (q[4] + r[4]) * y * y + 2 * (q[5] + r[5]) * y * z + 2 * (q[6] + r[6]) * y
                + (q[7] + r[7]) * z * z + 2 * (q[8] + r[8]) * z + (q[9] + r[9]);
        }

        void Push(int a, int b)
        {
            if (a > b) (a, b) = (b, a);
            var mid = (position[a] + position[b]) * 0.5;
            Vec3[] candidates = [mid, position[a], position[b]];
            var best = mid;
            var bestError = double.MaxValue;
            foreach (var c in candidates)
            {
                var e = Error(quadric[a], quadric[b], c);
                // The midpoint is tried first, and the margin keeps it unless an end is better by
                // more than rounding noise.
                if (e < bestError - 1e-12) { bestError = e; best = c; }
            }
            // A small length term keeps triangles even where the error is flat.
            var cost = Math.Max(bestError, 0) + 1e-4 * (position[a] - position[b]).LengthSquared;
            queue.Enqueue((a, b, version[a], version[b], best), (cost, (long)a * position.Length + b));
        }

        public void Run(int target)
        {
            while (liveTriangles > target && queue.TryDequeue(out var e, out _))
            {
                // A changed version means an end has moved since the entry was queued, so its cost
                // and target no longer hold.
                if (removedVertex[e.a] || removedVertex[e.b] || version[e.a] != e.va || version[e.b] != e.vb) continue;
                // A refused edge is dropped; it returns only if one of its ends later survives a
                // collapse and is pushed again.
                if (!CanCollapse(e.a, e.b, e.target)) continue;
                Collapse(e.a, e.b, e.target);
            }
        }

        HashSet<int> Ring(int v)
        {
            var ring = new HashSet<int>();
            foreach (var t in vertexTris[v])
                foreach (var w in tris[t])
                    if (w != v) ring.Add(w);
            return ring;
        }

        bool CanCollapse(int a, int b, Vec3 target)
        {
            var ra = Ring(a);
            if (!ra.Contains(b)) return false;
            var rb = Ring(b);
            var shared = 0;
            foreach (var w in ra) if (rb.Contains(w)) shared++;
            // The ends must share exactly the two corners opposite the edge, or the merge would
            // pinch the surface. The second test counts the merged ring, leaving out a and b and
            // the double count of the shared pair. In a tetrahedron it is 3 + 3 - 4 = 2, so the
            // collapse is refused.
            if (shared != 2 || ra.Count + rb.Count - 2 - 2 < 3) return false;
            return KeepsOrientation(a, b, target) && KeepsOrientation(b, a, target);
        }

        bool KeepsOrientation(int moved, int other, Vec3 target)
        {
            foreach (var t in vertexTris[moved])
            {
                var tri = tris[t];
                if (tri[0] == other || tri[1] == other || tri[2] == other) continue;
                var before = Normal(tri, moved, position[moved]);
                var after = Normal(tri, moved, target);
                var la = after.Length;
                // Refuses a triangle that would lose its area or turn by more than about 73
                // degrees, where the cosine falls to 0.3.
                if (la < 1e-9 || Vec3.Dot(before, after) <= 0.3 * before.Length * la) return false;
            }
            return true;
        }

        Vec3 Normal(int[] tri, int moved, Vec3 at)
        {
            Vec3 P(int v) => v == moved ? at : position[v];
            return Vec3.Cross(P(tri[1]) - P(tri[0]), P(tri[2]) - P(tri[0]));
        }

        void Collapse(int a, int b, Vec3 target)
        {
            position[a] = target;
            for (var i = 0; i < 10; i++) quadric[a][i] += quadric[b][i];
            foreach (var t in vertexTris[b])
            {
                var tri = tris[t];
                if (tri[0] == a || tri[1] == a || tri[2] == a)
                {
                    removedTri[t] = true;
                    liveTriangles--;
                    // The list of b is left alone because the loop is walking it; it is cleared
                    // afterwards.
                    foreach (var w in tri) if (w != b) vertexTris[w].Remove(t);
                    continue;
                }
                for (var n = 0; n < 3; n++) if (tri[n] == b) tri[n] = a;
                vertexTris[a].Add(t);
            }
            vertexTris[b].Clear();
            removedVertex[b] = true;
            // Must come before the pushes: it voids older entries for a, while the new ones record
            // the raised version along with the new position and quadric.
            version[a]++;
            foreach (var w in Ring(a)) Push(a, w);
        }

        public TriangleMesh Result()
        {
            var triangles = new List<int>(liveTriangles * 3);
            for (var t = 0; t < tris.Length; t++)
                if (!removedTri[t]) triangles.AddRange(tris[t]);
            // Merged-away vertices are still in position here, though no remaining triangle refers
            // to them.
            return new TriangleMesh(position.ToList(), triangles).Compacted();
        }
    }
}
