using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Trainer.Simulation;

/// <summary>
/// The random scatterers of the tissue: a fixed complex Gaussian value on every point of a lattice in patient
/// space, interpolated between lattice points. Because it is a function of the patient-space position, the
/// speckle it produces stays on the anatomy when the probe moves. Sums of many such values under the
/// point-spread function give fully developed speckle (Rayleigh envelope).
/// </summary>
public static unsafe class ScattererField
{
    private const int TableBits = 12;
    private const uint TableMask = (1u << TableBits) - 1;
    private const uint PrimeX = 0x8DA6B343u, PrimeY = 0xD8163841u, PrimeZ = 0xCB1AB31Fu;
    private static readonly float[] table = CreateTable();

    /// <summary>
    /// Complex scatter amplitude at a patient-space point given in lattice units. The trilinear blend is
    /// rescaled to unit variance everywhere, so the speckle has the same statistics between lattice points as on them.
    /// </summary>
    public static void Sample(float x, float y, float z, out float re, out float im)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var fz = MathF.Floor(z);
        float tx = x - fx, ty = y - fy, tz = z - fz;
        float sx = 1 - tx, sy = 1 - ty, sz = 1 - tz;
        var hx0 = (uint)(int)fx * PrimeX;
        var hy0 = (uint)(int)fy * PrimeY;
        var hz0 = (uint)(int)fz * PrimeZ;
        uint hx1 = hx0 + PrimeX, hy1 = hy0 + PrimeY, hz1 = hz0 + PrimeZ;
        float r = 0, i = 0;
        fixed (float* t = table)
        {
            Corner(t, hx0 ^ hy0 ^ hz0, sx * sy * sz, ref r, ref i);
            Corner(t, hx1 ^ hy0 ^ hz0, tx * sy * sz, ref r, ref i);
            Corner(t, hx0 ^ hy1 ^ hz0, sx * ty * sz, ref r, ref i);
            Corner(t, hx1 ^ hy1 ^ hz0, tx * ty * sz, ref r, ref i);
            Corner(t, hx0 ^ hy0 ^ hz1, sx * sy * tz, ref r, ref i);
            Corner(t, hx1 ^ hy0 ^ hz1, tx * sy * tz, ref r, ref i);
            Corner(t, hx0 ^ hy1 ^ hz1, sx * ty * tz, ref r, ref i);
            Corner(t, hx1 ^ hy1 ^ hz1, tx * ty * tz, ref r, ref i);
        }
        var norm = 1 / MathF.Sqrt((sx * sx + tx * tx) * (sy * sy + ty * ty) * (sz * sz + tz * tz));
        re = r * norm;
        im = i * norm;
    }

    /// <summary>
    /// <see cref="Sample"/> at the points origin + direction · (r0 + k · step) for k = 0 .. count − 1, written to
    /// re[k · stride] and im[k · stride]; the lattice hashes and weights of several points are computed together.
    /// </summary>
    public static void SampleLine(float ox, float oy, float oz, float dx, float dy, float dz, float r0, float step,
        int count, float* re, float* im, int stride)
    {
        var width = Vector<float>.Count;
        var corner = stackalloc uint[width];
        var weight = stackalloc float[width];
        var sumRe = stackalloc float[width];
        var sumIm = stackalloc float[width];
        var lanes = stackalloc float[width];
        for (var i = 0; i < width; i++) lanes[i] = i;
        var laneOffsets = Unsafe.ReadUnaligned<Vector<float>>(lanes);
        var one = Vector<float>.One;
        var k = 0;
        fixed (float* t = table)
        {
            for (; k + width <= count; k += width)
            {
                var r = new Vector<float>(r0 + k * step) + laneOffsets * new Vector<float>(step);
                var x = new Vector<float>(ox) + new Vector<float>(dx) * r;
                var y = new Vector<float>(oy) + new Vector<float>(dy) * r;
                var z = new Vector<float>(oz) + new Vector<float>(dz) * r;
                var fx = Vector.Floor(x);
                var fy = Vector.Floor(y);
                var fz = Vector.Floor(z);
                Vector<float> tx = x - fx, ty = y - fy, tz = z - fz;
                Vector<float> sx = one - tx, sy = one - ty, sz = one - tz;
                var hx0 = Vector.AsVectorUInt32(Vector.ConvertToInt32(fx)) * new Vector<uint>(PrimeX);
                var hy0 = Vector.AsVectorUInt32(Vector.ConvertToInt32(fy)) * new Vector<uint>(PrimeY);
                var hz0 = Vector.AsVectorUInt32(Vector.ConvertToInt32(fz)) * new Vector<uint>(PrimeZ);
                var hx1 = hx0 + new Vector<uint>(PrimeX);
                var hy1 = hy0 + new Vector<uint>(PrimeY);
                var hz1 = hz0 + new Vector<uint>(PrimeZ);
                for (var i = 0; i < width; i++)
                {
                    sumRe[i] = 0;
                    sumIm[i] = 0;
                }
                AddCorner(t, hx0 ^ hy0 ^ hz0, sx * sy * sz, corner, weight, sumRe, sumIm, width);
                AddCorner(t, hx1 ^ hy0 ^ hz0, tx * sy * sz, corner, weight, sumRe, sumIm, width);
                AddCorner(t, hx0 ^ hy1 ^ hz0, sx * ty * sz, corner, weight, sumRe, sumIm, width);
                AddCorner(t, hx1 ^ hy1 ^ hz0, tx * ty * sz, corner, weight, sumRe, sumIm, width);
                AddCorner(t, hx0 ^ hy0 ^ hz1, sx * sy * tz, corner, weight, sumRe, sumIm, width);
                AddCorner(t, hx1 ^ hy0 ^ hz1, tx * sy * tz, corner, weight, sumRe, sumIm, width);
                AddCorner(t, hx0 ^ hy1 ^ hz1, sx * ty * tz, corner, weight, sumRe, sumIm, width);
                AddCorner(t, hx1 ^ hy1 ^ hz1, tx * ty * tz, corner, weight, sumRe, sumIm, width);
                var norm = one / Vector.SquareRoot((sx * sx + tx * tx) * (sy * sy + ty * ty) * (sz * sz + tz * tz));
                var vr = Unsafe.ReadUnaligned<Vector<float>>(sumRe) * norm;
                var vi = Unsafe.ReadUnaligned<Vector<float>>(sumIm) * norm;
                for (var i = 0; i < width; i++)
                {
                    re[(k + i) * stride] = vr[i];
                    im[(k + i) * stride] = vi[i];
                }
            }
        }
        for (; k < count; k++)
        {
            var rk = r0 + k * step;
            Sample(ox + dx * rk, oy + dy * rk, oz + dz * rk, out re[k * stride], out im[k * stride]);
        }
    }

    private static void AddCorner(float* t, Vector<uint> h, Vector<float> w, uint* corner, float* weight, float* sumRe,
        float* sumIm, int width)
    {
        h ^= Vector.ShiftRightLogical(h, 15);
        h *= new Vector<uint>(0x2C1B3C6Du);
        h ^= Vector.ShiftRightLogical(h, 12);
        h *= new Vector<uint>(0x297A2D39u);
        h ^= Vector.ShiftRightLogical(h, 15);
        var index = (h & new Vector<uint>(TableMask)) * new Vector<uint>(2u);
        if (Avx2.IsSupported && Vector<float>.Count == Vector256<float>.Count)
        {
            // Both parts of every lane's table value in two gathers.
            var at = index.AsVector256().AsInt32();
            var weights = w.AsVector256();
            Unsafe.WriteUnaligned(sumRe, Unsafe.ReadUnaligned<Vector256<float>>(sumRe) + weights * Avx2.GatherVector256(t, at, 4));
            Unsafe.WriteUnaligned(sumIm, Unsafe.ReadUnaligned<Vector256<float>>(sumIm) + weights * Avx2.GatherVector256(t + 1, at, 4));
            return;
        }
        Unsafe.WriteUnaligned(corner, index);
        Unsafe.WriteUnaligned(weight, w);
        for (var i = 0; i < width; i++)
        {
            var p = t + corner[i];
            sumRe[i] += weight[i] * p[0];
            sumIm[i] += weight[i] * p[1];
        }
    }

    /// <summary>A complex Gaussian value for an integer triple (unit variance per component).</summary>
    public static void Lattice(int x, int y, int z, out float re, out float im)
    {
        var index = (int)(Mix((uint)x * PrimeX ^ (uint)y * PrimeY ^ (uint)z * PrimeZ) & TableMask) * 2;
        re = table[index];
        im = table[index + 1];
    }

    private static void Corner(float* t, uint h, float weight, ref float re, ref float im)
    {
        var p = t + (Mix(h) & TableMask) * 2;
        re += weight * p[0];
        im += weight * p[1];
    }

    private static uint Mix(uint h)
    {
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
