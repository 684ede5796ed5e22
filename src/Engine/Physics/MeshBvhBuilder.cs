/*
 * Turns per-triangle centroids and boxes into a flat node list plus a permutation of the triangle
 * numbers, which MeshBvh uses to lay out its triangles leaf by leaf. Build starts BuildDetached on
 * the whole range, and Split recurses from there: BoundsOf measures a range, FindSplit picks a
 * plane, Partition reorders the range around it, and Append joins subtrees built in parallel. The
 * input arrays stay unchanged; order is the shared array that changes, and a call writes just its
 * own range of it.
 */
namespace Engine;

/// <summary>
/// Builds the node tree of a <see cref="MeshBvh"/> top-down with the binned surface-area heuristic. Big ranges
/// build their two halves in parallel into separate node lists (the halves touch disjoint parts of the triangle
/// order), which are then appended to the parent's list.
/// </summary>
internal sealed class MeshBvhBuilder
{
    private const int BinCount = 12;
    /// <summary>
    /// Above this size a range is split at the best plane found even if the cost estimate favours a
    /// leaf. With maxLeafTriangles at 4, the estimate decides for 5 to 16 triangles.
    /// </summary>
    private const int LargestLeaf = 16;
    private const int ParallelRange = 16384;

    private readonly Vector3[] centroids;
    private readonly float[][] centroidAxes;
    private readonly Vector3[] boxMin;
    private readonly Vector3[] boxMax;
    /// <summary>
    /// Maps a position in leaf order to an input triangle number. A leaf's first and count select a
    /// run of it, so entries may move only within the range being split.
    /// </summary>
    private readonly int[] order;
    private readonly int maxLeafTriangles;

    private MeshBvhBuilder(Vector3[] centroids, Vector3[] boxMin, Vector3[] boxMax, int maxLeafTriangles)
    {
        this.centroids = centroids;
        centroidAxes = [new float[centroids.Length], new float[centroids.Length], new float[centroids.Length]];
        for (var i = 0; i < centroids.Length; i++)
        {
            centroidAxes[0][i] = centroids[i].x;
            centroidAxes[1][i] = centroids[i].y;
            centroidAxes[2][i] = centroids[i].z;
        }
        this.boxMin = boxMin;
        this.boxMax = boxMax;
        this.maxLeafTriangles = maxLeafTriangles;
        order = new int[centroids.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
    }

    /// <summary>Nodes (root first), the order of the input triangles in the leaves, and the depth of the tree.</summary>
    public static (BvhNode[] nodes, int[] order, int depth) Build(Vector3[] centroids, Vector3[] boxMin, Vector3[] boxMax, int maxLeafTriangles)
    {
        var builder = new MeshBvhBuilder(centroids, boxMin, boxMax, maxLeafTriangles);
        // An empty range has no finite box, so there is no root at all; Traverse checks for an
        // empty node array first.
        if (centroids.Length == 0) return ([], builder.order, 0);
        var depth = builder.BuildDetached(0, centroids.Length, out var nodes);
        return (nodes.ToArray(), builder.order, depth);
    }

    /// <summary>The subtree of a range in a list of its own, root first; returns its depth.</summary>
    private int BuildDetached(int start, int count, out List<BvhNode> nodes)
    {
        nodes = [default];
        return Split(nodes, 0, start, count);
    }

    /// <summary>
    /// Fills the existing slot nodeIndex for a range of at least one triangle and returns the
    /// subtree's depth, 1 for a leaf. Traverse sizes its stack from that depth, so it must not be
    /// understated.
    /// </summary>
    private int Split(List<BvhNode> nodes, int nodeIndex, int start, int count)
    {
        var node = new BvhNode { first = start, count = count };
        BoundsOf(start, count, out node.min, out node.max, out var centroidMin, out var centroidMax);
        // Stored as a leaf first, so each early return below leaves a valid node.
        nodes[nodeIndex] = node;
        if (count <= maxLeafTriangles) return 1;
        if (!FindSplit(start, count, HalfArea(node.min, node.max), centroidMin, centroidMax, out var axis, out var splitPosition)) return 1;

        var mid = Partition(start, count, axis, splitPosition);
        var leftCount = mid - start;
        // Rounding can put a centroid on the other side of the plane than its bin suggested,
        // leaving one side empty. Stopping here prevents endless recursion on the same range; the
        // leaf still covers the same triangles, whatever their new order.
        if (leftCount == 0 || leftCount == count) return 1;

        // Both child slots are reserved before either subtree adds nodes, which keeps the right
        // child at left + 1, where Traverse looks for it.
        var left = nodes.Count;
        nodes.Add(default);
        nodes.Add(default);
        node.first = left;
        node.count = 0;
        nodes[nodeIndex] = node;
        if (count < ParallelRange)
        {
            var leftDepth = Split(nodes, left, start, leftCount);
            var rightDepth = Split(nodes, left + 1, mid, count - leftCount);
            return 1 + System.Math.Max(leftDepth, rightDepth);
        }

        var halves = new List<BvhNode>[2];
        var depths = new int[2];
        Parallel.Invoke(
            () => depths[0] = BuildDetached(start, leftCount, out halves[0]),
            () => depths[1] = BuildDetached(mid, count - leftCount, out halves[1]));
        Append(nodes, left, halves[0]);
        Append(nodes, left + 1, halves[1]);
        return 1 + System.Math.Max(depths[0], depths[1]);
    }

    /// <summary>Puts a detached subtree's root in the given slot and its other nodes at the end, renumbering child links.</summary>
    private static void Append(List<BvhNode> nodes, int slot, List<BvhNode> subtree)
    {
        // Subtree node k, from 1 up, lands at nodes.Count + k - 1. With 3 nodes present the offset
        // is 2, so a link to 1 becomes 3. A leaf's first is a position in order, not a node index,
        // and must not shift.
        var offset = nodes.Count - 1;
        for (var k = 0; k < subtree.Count; k++)
        {
            var node = subtree[k];
            if (!node.isLeaf) node.first += offset;
            if (k == 0) nodes[slot] = node;
            else nodes.Add(node);
        }
    }

    private void BoundsOf(int start, int count, out Vector3 min, out Vector3 max, out Vector3 centroidMin, out Vector3 centroidMax)
    {
        min = centroidMin = Vector3.positiveInfinity;
        max = centroidMax = Vector3.negativeInfinity;
        for (var i = start; i < start + count; i++)
        {
            var t = order[i];
            min = Vector3.Min(min, boxMin[t]);
            max = Vector3.Max(max, boxMax[t]);
            centroidMin = Vector3.Min(centroidMin, centroids[t]);
            centroidMax = Vector3.Max(centroidMax, centroids[t]);
        }
    }

    /// <summary>The axis and plane with the lowest SAH cost, when that beats keeping all triangles in one leaf.</summary>
    private bool FindSplit(int start, int count, float parentArea, Vector3 centroidMin, Vector3 centroidMax, out int bestAxis, out float bestPosition)
    {
        Span<int> binCounts = stackalloc int[BinCount];
        Span<Vector3> binMin = stackalloc Vector3[BinCount];
        Span<Vector3> binMax = stackalloc Vector3[BinCount];
        Span<float> rightCost = stackalloc float[BinCount];
        var bestCost = float.PositiveInfinity;
        bestAxis = -1;
        bestPosition = 0f;

        for (var axis = 0; axis < 3; axis++)
        {
            var lo = centroidMin[axis];
            var extent = centroidMax[axis] - lo;
            // Without spread on this axis no plane separates the centroids, and the scale would
            // divide by zero.
            if (!(extent > 0f)) continue;
            var scale = BinCount / extent;
            var along = centroidAxes[axis];
            binCounts.Clear();
            binMin.Fill(Vector3.positiveInfinity);
            binMax.Fill(Vector3.negativeInfinity);
            for (var i = start; i < start + count; i++)
            {
                var t = order[i];
                // With lo 0 and extent 6 the scale is 2: a centroid at 3.2 falls in bin 6, while
                // one at 6 computes 12 and is clamped to bin 11.
                var b = System.Math.Min(BinCount - 1, (int)((along[t] - lo) * scale));
                binCounts[b]++;
                binMin[b] = Vector3.Min(binMin[b], boxMin[t]);
                binMax[b] = Vector3.Max(binMax[b], boxMax[t]);
            }

            // Sweep from the right: cost of the triangles right of each plane.
            var accMin = Vector3.positiveInfinity;
            var accMax = Vector3.negativeInfinity;
            var accCount = 0;
            for (var b = BinCount - 1; b > 0; b--)
            {
                accCount += binCounts[b];
                if (binCounts[b] > 0)
                {
                    accMin = Vector3.Min(accMin, binMin[b]);
                    accMax = Vector3.Max(accMax, binMax[b]);
                }
                // With no triangles the accumulated box is still infinite, and 0 times infinity
                // would give NaN.
                rightCost[b] = accCount == 0 ? 0f : accCount * HalfArea(accMin, accMax);
            }

            accMin = Vector3.positiveInfinity;
            accMax = Vector3.negativeInfinity;
            accCount = 0;
            for (var b = 0; b < BinCount - 1; b++)
            {
                accCount += binCounts[b];
                if (binCounts[b] > 0)
                {
                    accMin = Vector3.Min(accMin, binMin[b]);
                    accMax = Vector3.Max(accMax, binMax[b]);
                }
                if (accCount == 0 || accCount == count) continue;
                var cost = accCount * HalfArea(accMin, accMax) + rightCost[b + 1];
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestPosition = lo + (b + 1) / scale;
                }
            }
        }

        // No axis offered a plane, as when all centroids coincide; the range stays a leaf even
        // above LargestLeaf.
        if (bestAxis < 0) return false;
        // A box test costs about as much as a triangle test; split when that pays, and always for big leaves.
        return parentArea + bestCost < count * parentArea || count > LargestLeaf;
    }

    /// <summary>
    /// Reorders the range in place and returns where the right half begins. Entries before i lie
    /// below the plane, entries after j do not.
    /// </summary>
    private int Partition(int start, int count, int axis, float splitPosition)
    {
        var along = centroidAxes[axis];
        var i = start;
        var j = start + count - 1;
        while (i <= j)
        {
            if (along[order[i]] < splitPosition)
            {
                i++;
                continue;
            }
            (order[i], order[j]) = (order[j], order[i]);
            // i stays put, because the entry just swapped in is still untested.
            j--;
        }
        return i;
    }

    /// <summary>
    /// Sides 1, 2 and 3 give 2 + 6 + 3 = 11. Leaving out the factor 2 scales both sides of the cost
    /// comparison alike.
    /// </summary>
    private static float HalfArea(Vector3 min, Vector3 max)
    {
        var e = max - min;
        return e.x * e.y + e.y * e.z + e.z * e.x;
    }
}
