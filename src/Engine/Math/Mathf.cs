/*
 * Collects stateless float and int helpers, many of them thin calls to the .NET math functions.
 * The rest build on each other: Repeat wraps values, DeltaAngle uses it to find the shorter turn,
 * and the angle variants of the interpolation and movement methods use DeltaAngle. The SmoothDamp
 * overloads all lead to the longest one, whose velocity lives with the caller and must be passed
 * back on each step. Color relies on the clamping and gamma functions.
 */
namespace Engine;

/// <summary>Float math helpers with Unity's names and semantics (rounding halves to even, angle wrapping in degrees).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    public const float Deg2Rad = PI * 2f / 360f;
    public const float Rad2Deg = 1f / Deg2Rad;
    /// <summary>
    /// The smallest positive float, not a rounding tolerance; use Approximately to compare computed
    /// values.
    /// </summary>
    public static readonly float Epsilon = float.Epsilon;

    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Tan(float f) => MathF.Tan(f);
    public static float Asin(float f) => MathF.Asin(f);
    public static float Acos(float f) => MathF.Acos(f);
    public static float Atan(float f) => MathF.Atan(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Abs(float f) => MathF.Abs(f);
    /// <summary>
    /// Throws OverflowException for int.MinValue, which has no positive counterpart.
    /// </summary>
    public static int Abs(int value) => System.Math.Abs(value);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Exp(float power) => MathF.Exp(power);
    public static float Log(float f, float p) => MathF.Log(f, p);
    public static float Log(float f) => MathF.Log(f);
    public static float Log10(float f) => MathF.Log10(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    public static float Floor(float f) => MathF.Floor(f);

    /// <summary>Rounds to the nearest integer; a value exactly halfway rounds to the even neighbour (2.5 → 2).</summary>
    public static float Round(float f) => (float)System.Math.Round(f);
    public static int CeilToInt(float f) => (int)System.Math.Ceiling(f);
    /// <summary>
    /// Rounds towards negative infinity, unlike a cast, which cuts towards zero: -0.5 gives -1, not
    /// 0.
    /// </summary>
    public static int FloorToInt(float f) => (int)System.Math.Floor(f);
    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float f) => (int)System.Math.Round(f);

    /// <summary>
    /// A comparison with NaN is false, so if either argument is NaN the second one is returned; the
    /// float Max behaves the same way.
    /// </summary>
    public static float Min(float a, float b) => a < b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;

    public static float Min(params float[] values)
    {
        // An empty list yields 0 rather than an exception, as in the other array overloads.
        if (values.Length == 0) return 0;
        var m = values[0];
        for (var i = 1; i < values.Length; i++) if (values[i] < m) m = values[i];
        return m;
    }

    public static float Max(params float[] values)
    {
        if (values.Length == 0) return 0;
        var m = values[0];
        for (var i = 1; i < values.Length; i++) if (values[i] > m) m = values[i];
        return m;
    }

    public static int Min(params int[] values) => values.Length == 0 ? 0 : values.Min();
    public static int Max(params int[] values) => values.Length == 0 ? 0 : values.Max();

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>
    /// The lower bound is tested first, so it wins for a value below both bounds even if they are
    /// reversed. NaN passes through.
    /// </summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>
    /// Clamping t keeps the result between a and b; LerpUnclamped goes past them.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Lerp between angles in degrees along the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Equal bounds would divide by zero and give 0 instead. The bounds may run downwards: from 10
    /// to 0, the value 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>
    /// Returns the target itself once it is within reach, so it does not overshoot. A negative
    /// maxDelta moves away from the target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        Abs(target - current) <= maxDelta ? target : current + Sign(target - current) * maxDelta;

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = DeltaAngle(current, target);
        // Within reach the target is returned as given, even if it is a full turn away from
        // current in plain numbers.
        if (-maxDelta < delta && delta < maxDelta) return target;
        // Heads for the equivalent angle nearest to current: from 350 to 10 with maxDelta 5 it
        // gives 355. Results are not wrapped back at 360.
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Shortest signed difference in degrees from current to target, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // Wraps into one turn first, then takes the shorter way: 350 to 10 gives 20, while 10 to
        // 350 gives 340 and then -20.
        var delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The curve 3t² - 2t³ is flat at both ends, so motion starts and stops gently; t = 0.25
        // becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Infinity, Time.deltaTime);

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>Critically damped spring towards target; the velocity carries over between calls.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Keeps the divisor below away from zero when the caller asks for no smoothing.
        smoothTime = Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x by a fraction that stays between 0 and 1 for any x from 0 up, so long
        // steps do not blow up. At x = 1 it gives about 0.368, close to the true value.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        // Limits the distance the spring acts on, which is how maxSpeed takes effect. The target
        // is then moved to match, so the real one is kept in originalTo.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (currentVelocity + omega * change) * deltaTime;
        // Both this and the output need temp, which is computed from the old velocity, so temp has
        // to come first.
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // The == compares two tests: was the target above current, and is the output above the
        // target? Equal answers mean it was passed or was already reached from above, so the
        // output snaps to it and the velocity is cleared.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            currentVelocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime) =>
        SmoothDampAngle(current, target, ref currentVelocity, smoothTime, Infinity, Time.deltaTime);

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDampAngle(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Replaces the target by its equivalent nearest to current, so the spring takes the
        // shorter way across 0/360. The result may leave that range.
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
    }

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // One full cycle is up and back, twice the length. With length 3, t = 4 is one past the
        // peak and gives 3 - 1 = 2.
        t = Repeat(t, length * 2f);
        return length - Abs(t - length);
    }

    /// <summary>True when a and b differ by less than a relative tolerance of one part in a million.</summary>
    public static bool Approximately(float a, float b) =>
        Abs(b - a) < Max(0.000001f * Max(Abs(a), Abs(b)), Epsilon * 8f);

    /// <summary>
    /// value &amp; (value - 1) clears the lowest set bit, leaving 0 if there was just one: 8 &amp;
    /// 7 is 0, 6 &amp; 5 is 4. The first test excludes zero and negatives.
    /// </summary>
    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    public static int NextPowerOfTwo(int value)
    {
        // Zero and negative values give 0; a power of two is returned unchanged, and 5 gives 8.
        if (value <= 0) return 0;
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 0) return 0;
        var upper = NextPowerOfTwo(value);
        var lower = upper >> 1;
        // A tie goes up: 6 is 2 away from both 4 and 8 and gives 8, while 5 gives 4. For an exact
        // power upper equals value and is returned.
        return value - lower < upper - value ? lower : upper;
    }

    /// <summary>
    /// The sRGB curve: a straight line near black and a power above it. Negative values take the
    /// line, so Pow never gets a negative base.
    /// </summary>
    public static float GammaToLinearSpace(float value) =>
        value <= 0.04045f ? value / 12.92f : Pow((value + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Inverse of GammaToLinearSpace; its threshold is the other one divided by 12.92, so both
    /// switch at the same point on the curve.
    /// </summary>
    public static float LinearToGammaSpace(float value) =>
        value <= 0.0031308f ? value * 12.92f : 1.055f * Pow(value, 1f / 2.4f) - 0.055f;

    /// <summary>2-D gradient noise in about [0, 1]; smooth, repeatable and the same on every run.</summary>
    public static float PerlinNoise(float x, float y) => PerlinNoiseField.Sample(x, y);
}
