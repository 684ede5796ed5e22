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
    /// re[k · stride] and im[k · stride]; with AVX2 eight points at a time, their lattice hashes, weights and table
    /// reads together.
    /// </summary>
    public static void SampleLine(float ox, float oy, float oz, float dx, float dy, float dz, float r0, float step,
        int count, float* re, float* im, int stride)
    {
        var k = 0;
        if (Avx2.IsSupported)
        {
            var laneOffsets = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
            var one = Vector256<float>.One;
            var primeX = Vector256.Create(PrimeX);
            var primeY = Vector256.Create(PrimeY);
            var primeZ = Vector256.Create(PrimeZ);
            var spread = stackalloc float[16];
            fixed (float* t = table)
            {
                for (; k + 8 <= count; k += 8)
                {
                    var r = Vector256.Create(r0 + k * step) + laneOffsets * Vector256.Create(step);
                    var x = Vector256.Create(ox) + Vector256.Create(dx) * r;
                    var y = Vector256.Create(oy) + Vector256.Create(dy) * r;
                    var z = Vector256.Create(oz) + Vector256.Create(dz) * r;
                    var fx = Avx.Floor(x);
                    var fy = Avx.Floor(y);
                    var fz = Avx.Floor(z);
                    Vector256<float> tx = x - fx, ty = y - fy, tz = z - fz;
                    Vector256<float> sx = one - tx, sy = one - ty, sz = one - tz;
                    var hx0 = Avx2.MultiplyLow(Avx.ConvertToVector256Int32WithTruncation(fx).AsUInt32(), primeX);
                    var hy0 = Avx2.MultiplyLow(Avx.ConvertToVector256Int32WithTruncation(fy).AsUInt32(), primeY);
                    var hz0 = Avx2.MultiplyLow(Avx.ConvertToVector256Int32WithTruncation(fz).AsUInt32(), primeZ);
                    var hx1 = Avx2.Add(hx0, primeX);
                    var hy1 = Avx2.Add(hy0, primeY);
                    var hz1 = Avx2.Add(hz0, primeZ);
                    // Sums of (re, im) pairs: points 0-3 in the low sum, 4-7 in the high one.
                    var sumLow = Vector256<float>.Zero;
                    var sumHigh = Vector256<float>.Zero;
                    AddCorner(t, Avx2.Xor(Avx2.Xor(hx0, hy0), hz0), sx * sy * sz, ref sumLow, ref sumHigh);
                    AddCorner(t, Avx2.Xor(Avx2.Xor(hx1, hy0), hz0), tx * sy * sz, ref sumLow, ref sumHigh);
                    AddCorner(t, Avx2.Xor(Avx2.Xor(hx0, hy1), hz0), sx * ty * sz, ref sumLow, ref sumHigh);
                    AddCorner(t, Avx2.Xor(Avx2.Xor(hx1, hy1), hz0), tx * ty * sz, ref sumLow, ref sumHigh);
                    AddCorner(t, Avx2.Xor(Avx2.Xor(hx0, hy0), hz1), sx * sy * tz, ref sumLow, ref sumHigh);
                    AddCorner(t, Avx2.Xor(Avx2.Xor(hx1, hy0), hz1), tx * sy * tz, ref sumLow, ref sumHigh);
                    AddCorner(t, Avx2.Xor(Avx2.Xor(hx0, hy1), hz1), sx * ty * tz, ref sumLow, ref sumHigh);
                    AddCorner(t, Avx2.Xor(Avx2.Xor(hx1, hy1), hz1), tx * ty * tz, ref sumLow, ref sumHigh);
                    var norm = one / Avx.Sqrt((sx * sx + tx * tx) * (sy * sy + ty * ty) * (sz * sz + tz * tz));
                    // Even elements are the real parts, odd ones the imaginary: gathered in point order.
                    var sumRe = Avx2.Permute4x64(Avx.Shuffle(sumLow, sumHigh, 0b10_00_10_00).AsDouble(), 0b11_01_10_00).AsSingle();
                    var sumIm = Avx2.Permute4x64(Avx.Shuffle(sumLow, sumHigh, 0b11_01_11_01).AsDouble(), 0b11_01_10_00).AsSingle();
                    var valueRe = sumRe * norm;
                    var valueIm = sumIm * norm;
                    if (stride == 1)
                    {
                        Avx.Store(re + k, valueRe);
                        Avx.Store(im + k, valueIm);
                        continue;
                    }
                    Avx.Store(spread, valueRe);
                    Avx.Store(spread + 8, valueIm);
                    for (var i = 0; i < 8; i++)
                    {
                        re[(k + i) * stride] = spread[i];
                        im[(k + i) * stride] = spread[8 + i];
                    }
                }
            }
        }
        for (; k < count; k++)
        {
            var rk = r0 + k * step;
            Sample(ox + dx * rk, oy + dy * rk, oz + dz * rk, out re[k * stride], out im[k * stride]);
        }
    }

    /// <summary>
    /// Adds one lattice corner's table value times its weight for eight points: each point's (re, im) pair is one
    /// 64-bit element, four to a gather, weighted by the point's weight in both halves.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddCorner(float* t, Vector256<uint> h, Vector256<float> w, ref Vector256<float> sumLow, ref Vector256<float> sumHigh)
    {
        h = Avx2.Xor(h, Avx2.ShiftRightLogical(h, 15));
        h = Avx2.MultiplyLow(h, Vector256.Create(0x2C1B3C6Du));
        h = Avx2.Xor(h, Avx2.ShiftRightLogical(h, 12));
        h = Avx2.MultiplyLow(h, Vector256.Create(0x297A2D39u));
        h = Avx2.Xor(h, Avx2.ShiftRightLogical(h, 15));
        var at = Avx2.And(h, Vector256.Create(TableMask)).AsInt32();
        var low = Avx2.GatherVector256((double*)t, at.GetLower(), 8).AsSingle();
        var high = Avx2.GatherVector256((double*)t, at.GetUpper(), 8).AsSingle();
        sumLow += Avx2.PermuteVar8x32(w, Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3)) * low;
        sumHigh += Avx2.PermuteVar8x32(w, Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7)) * high;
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
