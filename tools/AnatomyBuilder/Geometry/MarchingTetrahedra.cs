/*
 * Turns a sampled scalar grid into a triangle mesh of the surface where the value equals iso.
 * Extract visits the cubes with x fastest, skips those wholly on one side, and passes six
 * tetrahedra per remaining cube to Polygonise, which picks one or two triangles by how many
 * corners are inside. Emit orients each triangle and EdgeVertex places its corners. The edgeVertex
 * dictionary lives for the whole run, so cubes and tetrahedra that share an edge also share a
 * vertex index, which joins the triangles into one surface.
 */
namespace AnatomyBuilder.Geometry;

/// <summary>
/// Marching cubes with every cube split into six tetrahedra around its main diagonal (the Kuhn split, the same in
/// every cube). Neighbouring cubes then always agree on the surface across their shared faces, so the result is a
/// closed manifold with no cracks, which the slicer's fill and the closedness tests rely on. Runs in a fixed order,
/// so equal fields give identical meshes.
/// </summary>
public static class MarchingTetrahedra
{
    // Corner c of a cube sits at offset (c & 1, (c >> 1) & 1, (c >> 2) & 1).
    static readonly int[][] Tetrahedra =
    [
        [0, 1, 3, 7], [0, 3, 2, 7], [0, 2, 6, 7], [0, 6, 4, 7], [0, 4, 5, 7], [0, 5, 1, 7],
    ];

    /// <summary>
    /// The mesh closes only if no sample on the grid's border is below iso; a surface that reaches
    /// the border is left open there.
    /// </summary>
    public static TriangleMesh Extract(ScalarGrid grid, float iso = 0)
    {
        var vertices = new List<Vec3>();
        var triangles = new List<int>();
        var edgeVertex = new Dictionary<long, int>();
        var cornerIndex = new long[8];
        var cornerValue = new float[8];
        int nx = grid.sizeX, ny = grid.sizeY, nz = grid.sizeZ;
        var tetIndex = new long[4];
        var tetValue = new float[4];

        for (var k = 0; k + 1 < nz; k++)
        for (var j = 0; j + 1 < ny; j++)
        for (var i = 0; i + 1 < nx; i++)
        {
            var inside = 0;
            for (var c = 0; c < 8; c++)
            {
                int ci = i + (c & 1), cj = j + ((c >> 1) & 1), ck = k + ((c >> 2) & 1);
                cornerIndex[c] = ((long)ck * ny + cj) * nx + ci;
                cornerValue[c] = grid.values[cornerIndex[c]] - iso;
                // A value exactly at iso counts as outside. Polygonise has to use the same strict
                // test, or this skip would drop cubes that hold surface.
                if (cornerValue[c] < 0) inside++;
            }
            if (inside == 0 || inside == 8) continue;
            foreach (var tet in Tetrahedra)
            {
                for (var n = 0; n < 4; n++) { tetIndex[n] = cornerIndex[tet[n]]; tetValue[n] = cornerValue[tet[n]]; }
                Polygonise(grid, tetIndex, tetValue, vertices, triangles, edgeVertex);
            }
        }
        return new TriangleMesh(vertices, triangles);
    }

    static void Polygonise(ScalarGrid grid, long[] index, float[] value, List<Vec3> vertices, List<int> triangles,
        Dictionary<long, int> edgeVertex)
    {
        Span<int> ins = stackalloc int[4];
        Span<int> outs = stackalloc int[4];
        int ni = 0, no = 0;
        for (var n = 0; n < 4; n++)
            if (value[n] < 0) ins[ni++] = n; else outs[no++] = n;
        // With none or all four corners inside, no edge crosses the surface and nothing is
        // emitted.
        switch (ni)
        {
            case 1:
                Emit(grid, index, value, vertices, triangles, edgeVertex, (ins[0], outs[0]), (ins[0], outs[1]), (ins[0], outs[2]));
                break;
            case 3:
                Emit(grid, index, value, vertices, triangles, edgeVertex, (ins[0], outs[0]), (ins[1], outs[0]), (ins[2], outs[0]));
                break;
            case 2:
                // Two corners inside cut the tetrahedron in a four-sided patch, split here into
                // two triangles along the diagonal from (ins[0], outs[0]) to (ins[1], outs[1]).
                Emit(grid, index, value, vertices, triangles, edgeVertex, (ins[0], outs[0]), (ins[0], outs[1]), (ins[1], outs[1]));
                Emit(grid, index, value, vertices, triangles, edgeVertex, (ins[0], outs[0]), (ins[1], outs[1]), (ins[1], outs[0]));
                break;
        }
    }

    /// <summary>Adds one triangle on three inside→outside edges, wound so its normal points outwards.</summary>
    static void Emit(ScalarGrid grid, long[] index, float[] value, List<Vec3> vertices, List<int> triangles,
        Dictionary<long, int> edgeVertex, (int inside, int outside) e0, (int inside, int outside) e1, (int inside, int outside) e2)
    {
        var a = EdgeVertex(grid, index, value, vertices, edgeVertex, e0);
        var b = EdgeVertex(grid, index, value, vertices, edgeVertex, e1);
        var c = EdgeVertex(grid, index, value, vertices, edgeVertex, e2);
        // One inside-to-outside edge is enough to tell which side of the triangle is out.
        var outward = Point(grid, index[e0.outside]) - Point(grid, index[e0.inside]);
        var normal = Vec3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        triangles.Add(a);
        if (Vec3.Dot(normal, outward) >= 0) { triangles.Add(b); triangles.Add(c); }
        else { triangles.Add(c); triangles.Add(b); }
    }

    static int EdgeVertex(ScalarGrid grid, long[] index, float[] value, List<Vec3> vertices,
        Dictionary<long, int> edgeVertex, (int inside, int outside) edge)
    {
        long lo = index[edge.inside], hi = index[edge.outside];
        float vlo = value[edge.inside], vhi = value[edge.outside];
        // Ordering the ends by grid index gives an edge the same key and the same interpolated
        // point whichever tetrahedron asks first, and keeps the delta for OffsetCode positive.
        if (lo > hi) { (lo, hi) = (hi, lo); (vlo, vhi) = (vhi, vlo); }
        var key = lo * 8 + OffsetCode(grid, hi - lo);
        if (edgeVertex.TryGetValue(key, out var id)) return id;
        // One value is negative and the other is not, so the divisor is never zero: -1 and 3 give
        // t = 0.25. The clamp keeps the vertex off the grid samples, where vertices of several
        // edges would coincide and make triangles without area.
        var t = Math.Clamp(vlo / (double)(vlo - vhi), 1e-3, 1 - 1e-3);
        id = vertices.Count;
        vertices.Add(Vec3.Lerp(Point(grid, lo), Point(grid, hi), t));
        edgeVertex[key] = id;
        return id;
    }

    /// <summary>
    /// Packs the step along each axis into three bits, so lo * 8 + code is unique per edge. In a 10
    /// by 10 by n grid, delta 111 gives dz 1, dy 1 and a rest of 1, hence 7. Tetrahedron edges
    /// never step backwards on any axis, which this decoding needs.
    /// </summary>
    static int OffsetCode(ScalarGrid grid, long delta)
    {
        long plane = (long)grid.sizeX * grid.sizeY;
        var dz = delta >= plane ? 1 : 0;
        delta -= dz * plane;
        var dy = delta >= grid.sizeX ? 1 : 0;
        delta -= dy * grid.sizeX;
        return (int)delta + 2 * dy + 4 * dz;
    }

    static Vec3 Point(ScalarGrid grid, long index)
    {
        var i = (int)(index % grid.sizeX);
        var j = (int)(index / grid.sizeX % grid.sizeY);
        var k = (int)(index / ((long)grid.sizeX * grid.sizeY));
        return grid.PointAt(i, j, k);
    }
}
