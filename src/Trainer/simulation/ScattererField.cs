using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Trainer.Simulation;

/// <summary>
/// The random scatterers of the tissue: a fixed complex random value on every point of a lattice in patient
/// space, interpolated between lattice points. Because it is a function of the patient-space position, the
/// speckle it produces stays on the anatomy when the probe moves. Sums of many such values under the
/// point-spread function give fully developed speckle (Rayleigh envelope).
/// </summary>
/// <remarks>
/// A lattice point's value comes straight from a hash of its coordinates: the sum of its first two bytes is the
/// real part and that of the last two the imaginary part, each triangular about 255 (the sum of two uniform
/// values is already close to Gaussian, and the point-spread function sums a dozen or more lattice points). It
/// needs no table reads: a gather per corner was most of the field's cost.
/// </remarks>
public static unsafe class ScattererField
{
    private const uint PrimeX = 0x8DA6B343u, PrimeY = 0xD8163841u, PrimeZ = 0xCB1AB31Fu;
    /// <summary>The mean of a sum of two bytes.</summary>
    private const float PairMean = 255f;
    /// <summary>One over the standard deviation of a sum of two uniform bytes, √(2 · (256² − 1) / 12).</summary>
    private const float PairScale = 0.009568345f;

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
        Corner(hx0 ^ hy0 ^ hz0, sx * sy * sz, ref r, ref i);
        Corner(hx1 ^ hy0 ^ hz0, tx * sy * sz, ref r, ref i);
        Corner(hx0 ^ hy1 ^ hz0, sx * ty * sz, ref r, ref i);
        Corner(hx1 ^ hy1 ^ hz0, tx * ty * sz, ref r, ref i);
        Corner(hx0 ^ hy0 ^ hz1, sx * sy * tz, ref r, ref i);
        Corner(hx1 ^ hy0 ^ hz1, tx * sy * tz, ref r, ref i);
        Corner(hx0 ^ hy1 ^ hz1, sx * ty * tz, ref r, ref i);
        Corner(hx1 ^ hy1 ^ hz1, tx * ty * tz, ref r, ref i);
        // The trilinear weights sum to one, so the pairs' mean comes off once.
        var norm = PairScale / MathF.Sqrt((sx * sx + tx * tx) * (sy * sy + ty * ty) * (sz * sz + tz * tz));
        re = (r - PairMean) * norm;
        im = (i - PairMean) * norm;
    }

    /// <summary>
    /// <see cref="Sample"/> at the points origin + direction · (r0 + k · step) for k = 0 .. count − 1, written to
    /// re[k · stride] and im[k · stride]; with AVX2 eight points at a time.
    /// </summary>
    public static void SampleLine(float ox, float oy, float oz, float dx, float dy, float dz, float r0, float step,
        int count, float* re, float* im, int stride)
    {
        var k = 0;
        if (Fma.IsSupported && Avx2.IsSupported)
        {
            var laneOffsets = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
            var one = Vector256<float>.One;
            var primeX = Vector256.Create(PrimeX);
            var primeY = Vector256.Create(PrimeY);
            var primeZ = Vector256.Create(PrimeZ);
            var spread = stackalloc float[16];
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
                Vector256<uint> h00 = Avx2.Xor(hy0, hz0), h10 = Avx2.Xor(hy1, hz0), h01 = Avx2.Xor(hy0, hz1), h11 = Avx2.Xor(hy1, hz1);
                Vector256<float> w00 = sy * sz, w10 = ty * sz, w01 = sy * tz, w11 = ty * tz;
                var sumRe = Vector256<float>.Zero;
                var sumIm = Vector256<float>.Zero;
                AddCorner(Avx2.Xor(hx0, h00), sx * w00, ref sumRe, ref sumIm);
                AddCorner(Avx2.Xor(hx1, h00), tx * w00, ref sumRe, ref sumIm);
                AddCorner(Avx2.Xor(hx0, h10), sx * w10, ref sumRe, ref sumIm);
                AddCorner(Avx2.Xor(hx1, h10), tx * w10, ref sumRe, ref sumIm);
                AddCorner(Avx2.Xor(hx0, h01), sx * w01, ref sumRe, ref sumIm);
                AddCorner(Avx2.Xor(hx1, h01), tx * w01, ref sumRe, ref sumIm);
                AddCorner(Avx2.Xor(hx0, h11), sx * w11, ref sumRe, ref sumIm);
                AddCorner(Avx2.Xor(hx1, h11), tx * w11, ref sumRe, ref sumIm);
                var norm = Vector256.Create(PairScale) / Avx.Sqrt((sx * sx + tx * tx) * (sy * sy + ty * ty) * (sz * sz + tz * tz));
                var valueRe = (sumRe - Vector256.Create(PairMean)) * norm;
                var valueIm = (sumIm - Vector256.Create(PairMean)) * norm;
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
        for (; k < count; k++)
        {
            var rk = r0 + k * step;
            Sample(ox + dx * rk, oy + dy * rk, oz + dz * rk, out re[k * stride], out im[k * stride]);
        }
    }

    /// <summary>Adds one lattice corner's value times its weight for eight points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddCorner(Vector256<uint> h, Vector256<float> w, ref Vector256<float> sumRe, ref Vector256<float> sumIm)
    {
        h = Avx2.Xor(h, Avx2.ShiftRightLogical(h, 15));
        h = Avx2.MultiplyLow(h, Vector256.Create(0x2C1B3C6Du));
        h = Avx2.Xor(h, Avx2.ShiftRightLogical(h, 12));
        h = Avx2.MultiplyLow(h, Vector256.Create(0x297A2D39u));
        h = Avx2.Xor(h, Avx2.ShiftRightLogical(h, 15));
        // Byte pairs summed into 16-bit halves in one step.
        var pairs = Avx2.MultiplyAddAdjacent(h.AsByte(), Vector256.Create((sbyte)1)).AsInt32();
        var low = Avx2.And(pairs, Vector256.Create(0xFFFF));
        var high = Avx2.ShiftRightLogical(pairs, 16);
        sumRe = Fma.MultiplyAdd(w, Avx.ConvertToVector256Single(low), sumRe);
        sumIm = Fma.MultiplyAdd(w, Avx.ConvertToVector256Single(high), sumIm);
    }

    /// <summary>
    /// A complex Gaussian value for an integer triple (unit variance per component), for noise that is not summed
    /// under the point-spread function and so must be Gaussian by itself.
    /// </summary>
    public static void Lattice(int x, int y, int z, out float re, out float im)
    {
        var h = (uint)x * PrimeX ^ (uint)y * PrimeY ^ (uint)z * PrimeZ;
        var first = Mix(h);
        var second = Mix(first ^ 0x9E3779B9u);
        // Box–Muller on two uniform values in (0, 1].
        var u1 = (first + 1.0) / 4294967296.0;
        var u2 = second / 4294967296.0;
        var radius = Math.Sqrt(-2.0 * Math.Log(u1));
        re = (float)(radius * Math.Cos(2 * Math.PI * u2));
        im = (float)(radius * Math.Sin(2 * Math.PI * u2));
    }

    private static void Corner(uint h, float weight, ref float re, ref float im)
    {
        var mixed = Mix(h);
        re += weight * ((mixed & 0xFF) + ((mixed >> 8) & 0xFF));
        im += weight * (((mixed >> 16) & 0xFF) + (mixed >> 24));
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
}
