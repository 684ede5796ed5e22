using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The body's signed distance (mm, positive inside the skin) sampled at the cell centres of a grid, computed
/// from a closed skin mesh: inside/outside by ray parity along z, then an exact Euclidean distance transform
/// (Felzenszwalb and Huttenlocher) on each side. Body layers (skin, fat, muscle) are depth bands of this field.
/// </summary>
public sealed class BodyVolume
{
    public readonly GridDefinition grid;
    readonly float[] depth;

    BodyVolume(GridDefinition grid, float[] depth) { this.grid = grid; this.depth = depth; }

    public float DepthAtCell(int i, int j, int k) => depth[grid.Index(i, j, k)];

    /// <summary>Trilinear depth at a point; far outside (negative) beyond the grid.</summary>
    public double DepthAt(Vec3 p)
    {
        var s = grid.spacingMm;
        double fx = (p.x - grid.origin.x) / s - 0.5, fy = (p.y - grid.origin.y) / s - 0.5, fz = (p.z - grid.origin.z) / s - 0.5;
        int i = (int)Math.Floor(fx), j = (int)Math.Floor(fy), k = (int)Math.Floor(fz);
        if (i < 0 || j < 0 || k < 0 || i + 1 >= grid.sizeX || j + 1 >= grid.sizeY || k + 1 >= grid.sizeZ) return -100;
        double tx = fx - i, ty = fy - j, tz = fz - k;
        double V(int a, int b, int c) => depth[grid.Index(i + a, j + b, k + c)];
        double L(double a, double b, double t) => a + (b - a) * t;
        return L(L(L(V(0, 0, 0), V(1, 0, 0), tx), L(V(0, 1, 0), V(1, 1, 0), tx), ty),
            L(L(V(0, 0, 1), V(1, 0, 1), tx), L(V(0, 1, 1), V(1, 1, 1), tx), ty), tz);
    }

    /// <summary>The solid of points deeper than <paramref name="mm"/> below the skin (0 = the whole body).</summary>
    public ImplicitShape DeeperThan(double mm) =>
        new(p => mm - DepthAt(p), new Box3(grid.origin, grid.origin + new Vec3(grid.sizeX, grid.sizeY, grid.sizeZ) * grid.spacingMm));

    /// <summary>
    /// A copy of <paramref name="mesh"/> whose vertices are moved inwards, down the depth gradient, until its
    /// vertices and the midpoints of its edges and faces lie at least <paramref name="marginMm"/> deep. A coarse
    /// mesh close under a curved surface otherwise pokes through it between its vertices.
    /// </summary>
    public TriangleMesh PulledInside(TriangleMesh mesh, double marginMm)
    {
        var v = mesh.vertices.ToList();
        var t = mesh.triangles;
        for (var round = 0; round < 8; round++)
        {
            var moved = false;
            for (var i = 0; i < v.Count; i++)
            {
                var d = DepthAt(v[i]);
                if (d < marginMm) { v[i] = Inwards(v[i], marginMm - d); moved = true; }
            }
            for (var n = 0; n < t.Count; n += 3)
            {
                Vec3 a = v[t[n]], b = v[t[n + 1]], c = v[t[n + 2]];
                var shallowest = new[] { (a + b) / 2, (b + c) / 2, (c + a) / 2, (a + b + c) / 3 }.MinBy(DepthAt);
                var d = DepthAt(shallowest);
                if (d >= marginMm) continue;
                // The whole face moves the way the surface recedes at its shallowest point.
                var shift = Inwards(shallowest, marginMm - d) - shallowest;
                for (var e = 0; e < 3; e++) v[t[n + e]] += shift;
                moved = true;
            }
            if (!moved) break;
        }
        return new TriangleMesh(v, [.. t]);
    }

    Vec3 Inwards(Vec3 p, double mm)
    {
        var h = grid.spacingMm;
        var gradient = new Vec3(DepthAt(p + new Vec3(h, 0, 0)) - DepthAt(p - new Vec3(h, 0, 0)),
            DepthAt(p + new Vec3(0, h, 0)) - DepthAt(p - new Vec3(0, h, 0)),
            DepthAt(p + new Vec3(0, 0, h)) - DepthAt(p - new Vec3(0, 0, h)));
        return gradient.LengthSquared < 1e-12 ? p : p + gradient.Normalized * mm;
    }

    public static BodyVolume FromMesh(TriangleMesh skin, GridDefinition grid) => new(grid, SignedDistance(InsideMask(skin, grid), grid));

    public static BodyVolume FromShape(ImplicitShape body, GridDefinition grid)
    {
        var inside = new bool[grid.CellCount];
        Parallel.For(0, grid.sizeZ, k =>
        {
            for (var j = 0; j < grid.sizeY; j++)
            for (var i = 0; i < grid.sizeX; i++)
                inside[grid.Index(i, j, k)] = body.Contains(grid.CellCenter(i, j, k));
        });
        return new BodyVolume(grid, SignedDistance(inside, grid));
    }

    static bool[] InsideMask(TriangleMesh mesh, GridDefinition grid)
    {
        const double bin = 8;
        var v = mesh.vertices;
        int bx = (int)Math.Ceiling(grid.sizeX * grid.spacingMm / bin) + 1, by = (int)Math.Ceiling(grid.sizeY * grid.spacingMm / bin) + 1;
        var bins = new List<int>[bx * by];
        for (var n = 0; n < bins.Length; n++) bins[n] = [];
        for (var t = 0; t < mesh.triangles.Count; t += 3)
        {
            Vec3 a = v[mesh.triangles[t]], b = v[mesh.triangles[t + 1]], c = v[mesh.triangles[t + 2]];
            int x0 = Math.Max(0, (int)((Math.Min(a.x, Math.Min(b.x, c.x)) - grid.origin.x) / bin));
            int x1 = Math.Min(bx - 1, (int)((Math.Max(a.x, Math.Max(b.x, c.x)) - grid.origin.x) / bin));
            int y0 = Math.Max(0, (int)((Math.Min(a.y, Math.Min(b.y, c.y)) - grid.origin.y) / bin));
            int y1 = Math.Min(by - 1, (int)((Math.Max(a.y, Math.Max(b.y, c.y)) - grid.origin.y) / bin));
            for (var yy = y0; yy <= y1; yy++) for (var xx = x0; xx <= x1; xx++) bins[yy * bx + xx].Add(t);
        }
        var inside = new bool[grid.CellCount];
        Parallel.For(0, grid.sizeY, j =>
        {
            var hits = new List<double>();
            for (var i = 0; i < grid.sizeX; i++)
            {
                // A tiny irrational nudge keeps the column off mesh edges and vertices.
                var c = grid.CellCenter(i, j, 0);
                double px = c.x + 1.234567e-4, py = c.y + 2.345678e-4;
                var cell = bins[Math.Min(by - 1, (int)((py - grid.origin.y) / bin)) * bx + Math.Min(bx - 1, (int)((px - grid.origin.x) / bin))];
                hits.Clear();
                foreach (var t in cell)
                {
                    Vec3 a = v[mesh.triangles[t]], b = v[mesh.triangles[t + 1]], cc = v[mesh.triangles[t + 2]];
                    var d = (b.y - cc.y) * (a.x - cc.x) + (cc.x - b.x) * (a.y - cc.y);
                    if (Math.Abs(d) < 1e-12) continue;
                    var l1 = ((b.y - cc.y) * (px - cc.x) + (cc.x - b.x) * (py - cc.y)) / d;
                    var l2 = ((cc.y - a.y) * (px - cc.x) + (a.x - cc.x) * (py - cc.y)) / d;
                    var l3 = 1 - l1 - l2;
                    if (l1 < 0 || l2 < 0 || l3 < 0) continue;
                    hits.Add(l1 * a.z + l2 * b.z + l3 * cc.z);
                }
                hits.Sort();
                for (var h = 0; h + 1 < hits.Count; h += 2)
                {
                    var k0 = Math.Max(0, (int)Math.Ceiling((hits[h] - grid.origin.z) / grid.spacingMm - 0.5));
                    var k1 = Math.Min(grid.sizeZ - 1, (int)Math.Floor((hits[h + 1] - grid.origin.z) / grid.spacingMm - 0.5));
                    for (var k = k0; k <= k1; k++) inside[grid.Index(i, j, k)] = true;
                }
            }
        });
        return inside;
    }

    /// <summary>Distance from each cell to the nearest cell of the other side, positive inside.</summary>
    static float[] SignedDistance(bool[] inside, GridDefinition grid)
    {
        var toOutside = DistanceTransform(inside, grid, target: false);
        var toInside = DistanceTransform(inside, grid, target: true);
        var result = new float[inside.Length];
        for (var n = 0; n < result.Length; n++)
            result[n] = inside[n] ? (toOutside[n] - 0.5f) * (float)grid.spacingMm : -(toInside[n] - 0.5f) * (float)grid.spacingMm;
        return result;
    }

    /// <summary>Euclidean distance (in cells) to the nearest cell whose mask equals <paramref name="target"/>.</summary>
    static float[] DistanceTransform(bool[] mask, GridDefinition grid, bool target)
    {
        const double Far = 1e9;
        var d = new double[mask.Length];
        for (var n = 0; n < d.Length; n++) d[n] = mask[n] == target ? 0 : Far;
        int nx = grid.sizeX, ny = grid.sizeY, nz = grid.sizeZ;
        Pass(d, nx, ny * nz, 1, line => line * nx);
        Pass(d, ny, nx * nz, nx, line => line / nx * nx * ny + line % nx);
        Pass(d, nz, nx * ny, nx * ny, line => line);
        var result = new float[d.Length];
        for (var n = 0; n < d.Length; n++) result[n] = (float)Math.Sqrt(d[n]);
        return result;
    }

    /// <summary>One 1-D squared-distance pass (lower envelope of parabolas) over every line along one axis.</summary>
    static void Pass(double[] d, int length, int lines, int stride, Func<int, int> startOf)
    {
        Parallel.For(0, lines, () => (new double[length], new double[length], new int[length], new double[length + 1]),
            (line, _, buffers) =>
            {
                var (f, output, v, z) = buffers;
                var start = startOf(line);
                for (var q = 0; q < length; q++) f[q] = d[start + q * stride];
                var k = 0;
                v[0] = 0; z[0] = double.NegativeInfinity; z[1] = double.PositiveInfinity;
                for (var q = 1; q < length; q++)
                {
                    var s = (f[q] + (double)q * q - (f[v[k]] + (double)v[k] * v[k])) / (2.0 * q - 2.0 * v[k]);
                    while (s <= z[k])
                    {
                        k--;
                        s = (f[q] + (double)q * q - (f[v[k]] + (double)v[k] * v[k])) / (2.0 * q - 2.0 * v[k]);
                    }
                    k++; v[k] = q; z[k] = s; z[k + 1] = double.PositiveInfinity;
                }
                k = 0;
                for (var q = 0; q < length; q++)
                {
                    while (z[k + 1] < q) k++;
                    var dq = q - v[k];
                    output[q] = (double)dq * dq + f[v[k]];
                }
                for (var q = 0; q < length; q++) d[start + q * stride] = output[q];
                return buffers;
            }, _ => { });
    }
}
