namespace Engine;

/// <summary>
/// Cuts one mesh by a plane and turns the section into horizontal pixel spans (even-odd rule). Its buffers are
/// kept between frames, so after warm-up a trace allocates nothing.
/// </summary>
/// <remarks>
/// The plane and the pixel grid arrive as three affine rows over the mesh's local coordinates: signed distance
/// to the plane and pixel x and y. A vertex with distance 0 counts as lying above the plane, which keeps the
/// segments of a closed mesh in closed loops even when the plane passes exactly through vertices or edges.
/// Each segment end sits on a mesh edge and is computed from the edge's vertices in one fixed order, so the two
/// triangles that share the edge produce bit-identical points and the loops have no cracks. Chains that do not
/// close (open meshes) are dropped whole; the rest is filled row by row at pixel centres.
/// </remarks>
internal sealed class CrossSectionTracer
{
    public readonly struct AffineRow(float x, float y, float z, float w)
    {
        public readonly float x = x, y = y, z = z, w = w;

        // Far above the float rounding of a few multiply-adds, so box tests stay conservative.
        private const float RelativeRoundingBound = 1e-5f;

        public float Apply(float[] positions, int vertex) =>
            x * positions[vertex * 3] + y * positions[vertex * 3 + 1] + z * positions[vertex * 3 + 2] + w;

        /// <summary>
        /// Bounds on the value over the box centre ± extents, widened by the rounding error of evaluating it at a
        /// vertex, so that a box test never disagrees with the vertex tests it stands in for.
        /// </summary>
        public (float min, float max) Range(float cx, float cy, float cz, float ex, float ey, float ez)
        {
            var center = x * cx + y * cy + z * cz + w;
            var radius = MathF.Abs(x) * ex + MathF.Abs(y) * ey + MathF.Abs(z) * ez;
            var magnitude = MathF.Abs(x * cx) + MathF.Abs(y * cy) + MathF.Abs(z * cz) + MathF.Abs(w) + radius;
            var slack = radius + magnitude * RelativeRoundingBound + float.Epsilon;
            return (center - slack, center + slack);
        }
    }

    private CrossSectionMeshData? mesh;
    private AffineRow distance, pixelX, pixelY;
    private int width, height;

    private float[] segments = new float[256];
    private ulong[] segmentKeys = new ulong[128];
    private bool[] dropped = new bool[64];
    private int segmentCount;
    private readonly EdgeTable edges = new();
    private int[] rowCounts = [];
    private float[] crossings = new float[256];

    public Color32 color;
    public byte classId;
    /// <summary>First row with spans and one past the last.</summary>
    public int rowMin, rowMax;
    /// <summary>For row rowMin + k, its spans are spans[rowSpanStart[k] .. rowSpanStart[k + 1]) as start/end pairs.</summary>
    public int[] rowSpanStart = new int[1];
    public int[] spans = new int[256];

    public void Prepare(CrossSectionMeshData meshData, AffineRow distanceRow, AffineRow pixelXRow, AffineRow pixelYRow,
        int targetWidth, int targetHeight)
    {
        mesh = meshData;
        distance = distanceRow;
        pixelX = pixelXRow;
        pixelY = pixelYRow;
        width = targetWidth;
        height = targetHeight;
        rowMin = rowMax = 0;
    }

    /// <summary>Traces the prepared mesh; useClusters false tests every triangle (the brute-force reference).</summary>
    public void Trace(bool useClusters = true)
    {
        rowMin = rowMax = 0;
        var data = mesh!;
        if (data.TriangleCount == 0 || !MeshMayShow(data)) return;
        segmentCount = 0;
        if (useClusters)
        {
            var groups = data.groupBounds;
            var clusters = data.clusterBounds;
            for (var g = 0; g < data.GroupCount; g++)
            {
                if (!PlaneMayCross(groups, g)) continue;
                var lastCluster = Math.Min(data.ClusterCount, (g + 1) * CrossSectionMeshData.GroupSize);
                for (var c = g * CrossSectionMeshData.GroupSize; c < lastCluster; c++)
                {
                    if (!PlaneMayCross(clusters, c)) continue;
                    CutTriangles(data, c * CrossSectionMeshData.ClusterSize,
                        Math.Min(data.TriangleCount, (c + 1) * CrossSectionMeshData.ClusterSize));
                }
            }
        }
        else
        {
            CutTriangles(data, 0, data.TriangleCount);
        }
        if (segmentCount == 0) return;
        DropOpenChains();
        FillRows();
    }

    /// <summary>
    /// Whether the mesh can show at all: the plane passes through its bounds and they reach into the image. Only
    /// the whole mesh may be skipped for lying outside the image: its loops are then outside too, while a part of
    /// a mesh outside the image carries segments that close loops running through it.
    /// </summary>
    private bool MeshMayShow(CrossSectionMeshData data)
    {
        var (c, e) = (data.boundsCenter, data.boundsExtents);
        if (!PlaneMayCross(c.x, c.y, c.z, e.x, e.y, e.z)) return false;
        var (yMin, yMax) = pixelY.Range(c.x, c.y, c.z, e.x, e.y, e.z);
        var (xMin, xMax) = pixelX.Range(c.x, c.y, c.z, e.x, e.y, e.z);
        return yMax >= 0f && yMin <= height && xMax >= 0f && xMin <= width;
    }

    private bool PlaneMayCross(float[] boxes, int index)
    {
        var b = index * 6;
        return PlaneMayCross(boxes[b], boxes[b + 1], boxes[b + 2], boxes[b + 3], boxes[b + 4], boxes[b + 5]);
    }

    /// <summary>False only when every point of the box is on one side of the plane (0 counting as beyond it).</summary>
    private bool PlaneMayCross(float cx, float cy, float cz, float ex, float ey, float ez)
    {
        var (dMin, dMax) = distance.Range(cx, cy, cz, ex, ey, ez);
        return dMin < 0f && dMax >= 0f;
    }

    private void CutTriangles(CrossSectionMeshData data, int firstTriangle, int endTriangle)
    {
        var positions = data.positions;
        var triangles = data.triangles;
        for (var t = firstTriangle; t < endTriangle; t++)
        {
            int i0 = triangles[t * 3], i1 = triangles[t * 3 + 1], i2 = triangles[t * 3 + 2];
            float d0 = distance.Apply(positions, i0), d1 = distance.Apply(positions, i1), d2 = distance.Apply(positions, i2);
            bool above0 = d0 >= 0f, above1 = d1 >= 0f, above2 = d2 >= 0f;
            if (above0 == above1 && above1 == above2) continue;

            EnsureSegmentCapacity();
            var slot = segmentCount * 4;
            var end = 0;
            if (above0 != above1) AddEndpoint(data, i0, d0, i1, d1, slot, ref end);
            if (above1 != above2) AddEndpoint(data, i1, d1, i2, d2, slot, ref end);
            if (above2 != above0) AddEndpoint(data, i2, d2, i0, d0, slot, ref end);
            segmentCount++;
        }
    }

    private void AddEndpoint(CrossSectionMeshData data, int a, float da, int b, float db, int slot, ref int end)
    {
        var wa = data.weldedIds[a];
        var wb = data.weldedIds[b];
        if (wa > wb)
        {
            (a, b) = (b, a);
            (da, db) = (db, da);
            (wa, wb) = (wb, wa);
        }
        var t = da / (da - db);
        var positions = data.positions;
        var ax = pixelX.Apply(positions, a);
        var ay = pixelY.Apply(positions, a);
        segments[slot + end * 2] = ax + t * (pixelX.Apply(positions, b) - ax);
        segments[slot + end * 2 + 1] = ay + t * (pixelY.Apply(positions, b) - ay);
        segmentKeys[segmentCount * 2 + end] = ((ulong)(uint)wa << 32) | (uint)wb;
        end++;
    }

    private void EnsureSegmentCapacity()
    {
        if ((segmentCount + 1) * 4 <= segments.Length) return;
        Array.Resize(ref segments, segments.Length * 2);
        Array.Resize(ref segmentKeys, segmentKeys.Length * 2);
    }

    /// <summary>Marks every segment of a chain that ends at an edge used by only one segment.</summary>
    private void DropOpenChains()
    {
        if (dropped.Length < segmentCount) dropped = new bool[Math.Max(segmentCount, dropped.Length * 2)];
        Array.Clear(dropped, 0, segmentCount);
        edges.Reset(segmentCount * 2);
        for (var s = 0; s < segmentCount; s++)
        {
            edges.Add(segmentKeys[s * 2], s);
            edges.Add(segmentKeys[s * 2 + 1], s);
        }
        for (var slot = 0; slot < edges.Capacity; slot++)
        {
            if (edges.keys[slot] == 0 || edges.counts[slot] != 1) continue;
            var key = edges.keys[slot];
            var segment = edges.first[slot];
            while (!dropped[segment])
            {
                dropped[segment] = true;
                var otherKey = segmentKeys[segment * 2] == key ? segmentKeys[segment * 2 + 1] : segmentKeys[segment * 2];
                var next = edges.Find(otherKey);
                if (edges.counts[next] != 2) break;
                segment = edges.first[next] == segment ? edges.second[next] : edges.first[next];
                key = otherKey;
            }
        }
    }

    private void FillRows()
    {
        if (rowCounts.Length < height + 1) rowCounts = new int[height + 1];
        int low = height, high = 0;
        for (var s = 0; s < segmentCount; s++)
        {
            if (dropped[s] || !RowRange(s, out var first, out var last)) continue;
            for (var r = first; r <= last; r++) rowCounts[r]++;
            low = Math.Min(low, first);
            high = Math.Max(high, last + 1);
        }
        if (low >= high) return;

        // Counts become start offsets; the second pass advances them, leaving each row's end offset behind.
        var total = 0;
        for (var r = low; r < high; r++)
        {
            var n = rowCounts[r];
            rowCounts[r] = total;
            total += n;
        }
        if (crossings.Length < total) crossings = new float[Math.Max(total, crossings.Length * 2)];
        for (var s = 0; s < segmentCount; s++)
        {
            if (dropped[s] || !RowRange(s, out var first, out var last)) continue;
            float x0 = segments[s * 4], y0 = segments[s * 4 + 1], x1 = segments[s * 4 + 2], y1 = segments[s * 4 + 3];
            var slope = (x1 - x0) / (y1 - y0);
            for (var r = first; r <= last; r++) crossings[rowCounts[r]++] = x0 + (r + 0.5f - y0) * slope;
        }

        if (rowSpanStart.Length < high - low + 1) rowSpanStart = new int[Math.Max(high - low + 1, rowSpanStart.Length * 2)];
        var spanCount = 0;
        var rowStart = 0;
        for (var r = low; r < high; r++)
        {
            var rowEnd = rowCounts[r];
            rowCounts[r] = 0;
            rowSpanStart[r - low] = spanCount;
            var row = crossings.AsSpan(rowStart, rowEnd - rowStart);
            SortCrossings(row);
            for (var k = 0; k + 1 < row.Length; k += 2)
            {
                var start = Math.Clamp((int)MathF.Ceiling(row[k] - 0.5f), 0, width);
                var end = Math.Clamp((int)MathF.Ceiling(row[k + 1] - 0.5f), 0, width);
                if (end <= start) continue;
                if (spans.Length < spanCount * 2 + 2) Array.Resize(ref spans, spans.Length * 2);
                spans[spanCount * 2] = start;
                spans[spanCount * 2 + 1] = end;
                spanCount++;
            }
            rowStart = rowEnd;
        }
        rowSpanStart[high - low] = spanCount;
        rowMin = low;
        rowMax = high;
    }

    /// <summary>
    /// Sorts a row's crossings ascending, NaN first, as the runtime's sort does. A row seldom holds more than a few,
    /// which an insertion sort in the engine's own, ahead-of-time compiled code handles; the runtime's generic sort,
    /// kept for long rows, is JIT-compiled on first use.
    /// </summary>
    private static void SortCrossings(Span<float> row)
    {
        if (row.Length > ShortRowCrossings)
        {
            row.Sort();
            return;
        }
        for (var i = 1; i < row.Length; i++)
        {
            var x = row[i];
            var j = i - 1;
            for (; j >= 0 && (row[j] > x || (float.IsNaN(x) && !float.IsNaN(row[j]))); j--) row[j + 1] = row[j];
            row[j + 1] = x;
        }
    }

    private const int ShortRowCrossings = 32;

    /// <summary>Rows whose pixel centre y + 0.5 lies in [ymin, ymax) of the segment, clamped to the target.</summary>
    private bool RowRange(int segment, out int first, out int last)
    {
        var y0 = segments[segment * 4 + 1];
        var y1 = segments[segment * 4 + 3];
        if (y0 > y1) (y0, y1) = (y1, y0);
        first = Math.Max(0, (int)MathF.Ceiling(y0 - 0.5f));
        last = Math.Min(height - 1, (int)MathF.Ceiling(y1 - 0.5f) - 1);
        return first <= last && y0 < y1;
    }

    /// <summary>Open-addressing map from a mesh edge to the one or two segments that end on it.</summary>
    private sealed class EdgeTable
    {
        public ulong[] keys = new ulong[256];
        public int[] counts = new int[256];
        public int[] first = new int[256];
        public int[] second = new int[256];

        public int Capacity { get; private set; } = 256;

        public void Reset(int entries)
        {
            var needed = 256;
            while (needed < entries * 2) needed *= 2;
            if (needed > keys.Length)
            {
                keys = new ulong[needed];
                counts = new int[needed];
                first = new int[needed];
                second = new int[needed];
            }
            Capacity = needed;
            Array.Clear(keys, 0, needed);
        }

        public void Add(ulong key, int segment)
        {
            var slot = Find(key);
            if (keys[slot] == 0)
            {
                keys[slot] = key;
                counts[slot] = 0;
            }
            if (counts[slot] == 0) first[slot] = segment;
            else if (counts[slot] == 1) second[slot] = segment;
            counts[slot]++;
        }

        /// <summary>The slot holding key, or the empty slot where it would go.</summary>
        public int Find(ulong key)
        {
            var mask = Capacity - 1;
            var slot = (int)((key * 0x9E3779B97F4A7C15UL) >> 40) & mask;
            while (keys[slot] != 0 && keys[slot] != key) slot = (slot + 1) & mask;
            return slot;
        }
    }
}
