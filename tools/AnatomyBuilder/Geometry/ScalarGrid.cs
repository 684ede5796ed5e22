namespace AnatomyBuilder.Geometry;

/// <summary>Samples of a field on a regular grid: value (i, j, k) at origin + (i, j, k) · step, x fastest.</summary>
public sealed class ScalarGrid(Vec3 origin, double step, int sizeX, int sizeY, int sizeZ, float[] values)
{
    public readonly Vec3 origin = origin;
    public readonly double step = step;
    public readonly int sizeX = sizeX, sizeY = sizeY, sizeZ = sizeZ;
    public readonly float[] values = values;

    public float this[int i, int j, int k] => values[(k * sizeY + j) * sizeX + i];
    public Vec3 PointAt(int i, int j, int k) => origin + new Vec3(i, j, k) * step;

    /// <summary>Samples a shape over its bounds plus a margin of two cells, so the surface never touches the grid's edge.</summary>
    public static ScalarGrid Sample(ImplicitShape shape, double step)
    {
        var box = shape.bounds.Expand(2 * step);
        var origin = box.min;
        var nx = (int)Math.Ceiling(box.Size.x / step) + 1;
        var ny = (int)Math.Ceiling(box.Size.y / step) + 1;
        var nz = (int)Math.Ceiling(box.Size.z / step) + 1;
        var values = new float[nx * ny * nz];
        Parallel.For(0, nz, k =>
        {
            for (var j = 0; j < ny; j++)
            for (var i = 0; i < nx; i++)
            {
                var onEdge = i == 0 || j == 0 || k == 0 || i == nx - 1 || j == ny - 1 || k == nz - 1;
                var v = (float)shape.Evaluate(origin + new Vec3(i, j, k) * step);
                values[(k * ny + j) * nx + i] = onEdge ? Math.Max(v, (float)step) : v;
            }
        });
        return new ScalarGrid(origin, step, nx, ny, nz, values);
    }
}
