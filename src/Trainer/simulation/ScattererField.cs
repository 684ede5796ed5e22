namespace Trainer.Simulation;

/// <summary>
/// The random scatterers of the tissue: a fixed complex Gaussian value on every point of a lattice in patient
/// space, interpolated between lattice points. Because it is a function of the patient-space position, the
/// speckle it produces stays on the anatomy when the probe moves. Sums of many such values under the
/// point-spread function give fully developed speckle (Rayleigh envelope).
/// </summary>
public static class ScattererField
{
    private const int TableBits = 12;
    private const int TableMask = (1 << TableBits) - 1;
    private static readonly float[] table = CreateTable();

    /// <summary>Complex scatter amplitude at a patient-space point given in lattice units.</summary>
    public static void Sample(float x, float y, float z, out float re, out float im)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var fz = MathF.Floor(z);
        int ix = (int)fx, iy = (int)fy, iz = (int)fz;
        float tx = x - fx, ty = y - fy, tz = z - fz;
        float sx = 1 - tx, sy = 1 - ty, sz = 1 - tz;
        re = 0;
        im = 0;
        Corner(ix, iy, iz, sx * sy * sz, ref re, ref im);
        Corner(ix + 1, iy, iz, tx * sy * sz, ref re, ref im);
        Corner(ix, iy + 1, iz, sx * ty * sz, ref re, ref im);
        Corner(ix + 1, iy + 1, iz, tx * ty * sz, ref re, ref im);
        Corner(ix, iy, iz + 1, sx * sy * tz, ref re, ref im);
        Corner(ix + 1, iy, iz + 1, tx * sy * tz, ref re, ref im);
        Corner(ix, iy + 1, iz + 1, sx * ty * tz, ref re, ref im);
        Corner(ix + 1, iy + 1, iz + 1, tx * ty * tz, ref re, ref im);
    }

    /// <summary>A complex Gaussian value for an integer triple (unit variance per component).</summary>
    public static void Lattice(int x, int y, int z, out float re, out float im)
    {
        var i = (int)(Hash(x, y, z) & TableMask) * 2;
        re = table[i];
        im = table[i + 1];
    }

    private static void Corner(int x, int y, int z, float weight, ref float re, ref float im)
    {
        var i = (int)(Hash(x, y, z) & TableMask) * 2;
        re += weight * table[i];
        im += weight * table[i + 1];
    }

    private static uint Hash(int x, int y, int z)
    {
        var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)z * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    private static float[] CreateTable()
    {
        var random = new Random(1540);
        var values = new float[2 << TableBits];
        for (var i = 0; i < values.Length; i += 2)
        {
            // Box–Muller: two independent standard normal values.
            var u1 = 1.0 - random.NextDouble();
            var u2 = random.NextDouble();
            var radius = Math.Sqrt(-2.0 * Math.Log(u1));
            values[i] = (float)(radius * Math.Cos(2 * Math.PI * u2));
            values[i + 1] = (float)(radius * Math.Sin(2 * Math.PI * u2));
        }
        return values;
    }
}
