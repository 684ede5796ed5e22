/*
 * Gives two-component float arithmetic as a mutable value type: instance methods such as Set,
 * Scale and Normalize change the receiver, while the static methods and operators return new
 * values. Length-based work goes through magnitude or sqrMagnitude, and comparisons use the square
 * where they can to avoid a root. Equality comes in two kinds: == tolerates a small distance,
 * while Equals is exact and goes with GetHashCode. SmoothDamp has no algorithm of its own here; it
 * widens its arguments to Vector3 and narrows the result back.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 2-D point or direction (screen, UV and UI coordinates), with Unity's operations.</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>
    /// A length limit in Normalize and, squared, a distance limit in ==.
    /// </summary>
    public const float kEpsilon = 0.00001f;
    /// <summary>
    /// Angle compares this with the product of two lengths, not with one length: two vectors of
    /// length 1e-6 give 1e-12 and are still measured.
    /// </summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index!");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>
    /// Normalizes a copy, so the receiver keeps its length.
    /// </summary>
    public readonly Vector2 normalized
    {
        get
        {
            var v = this;
            v.Normalize();
            return v;
        }
    }

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void Normalize()
    {
        var mag = magnitude;
        // (3, 4) has length 5 and becomes (0.6, 0.8). A length of kEpsilon or less gives zero
        // instead of a division by almost nothing, so callers must expect a result without
        // direction.
        this = mag > kEpsilon ? this / mag : zero;
    }

    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    public static float Dot(Vector2 lhs, Vector2 rhs) => lhs.x * rhs.x + lhs.y * rhs.y;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static float SqrMagnitude(Vector2 a) => a.sqrMagnitude;
    public static Vector2 Min(Vector2 lhs, Vector2 rhs) => new(Mathf.Min(lhs.x, rhs.x), Mathf.Min(lhs.y, rhs.y));
    public static Vector2 Max(Vector2 lhs, Vector2 rhs) => new(Mathf.Max(lhs.x, rhs.x), Mathf.Max(lhs.y, rhs.y));

    /// <summary>The direction turned 90° counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    /// <summary>
    /// Needs a unit normal, since nothing here divides by its length. For (1, -1) and normal (0, 1)
    /// the dot product is -1, the factor 2 and the result (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
    {
        var factor = -2f * Dot(inNormal, inDirection);
        return new Vector2(factor * inNormal.x + inDirection.x, factor * inNormal.y + inDirection.y);
    }

    public static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A zero-length input has no direction, so the angle is reported as 0 rather than dividing
        // by zero.
        if (denominator < kEpsilonNormalSqrt) return 0f;
        // Rounding can push the quotient just past 1 or -1, where Acos returns NaN.
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from from to to, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) => Angle(from, to) * Mathf.Sign(from.x * to.y - from.y * to.x);

    /// <summary>
    /// (6, 8) limited to 5 has squared length 100 against 25, so it is scaled to (3, 4). Shorter
    /// vectors return unchanged without a square root.
    /// </summary>
    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        var sqrMag = vector.sqrMagnitude;
        if (sqrMag <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqrMag) * maxLength;
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// Extrapolates outside 0..1: from 0 to 10, a t of 1.5 gives 15.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var sqDist = delta.sqrMagnitude;
        // Returning target itself ends the movement exactly and keeps sqDist = 0 out of the
        // division below. The sign test stops a negative step from counting as arrival once
        // squared; such a step moves away from target.
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta / MathF.Sqrt(sqDist) * maxDistanceDelta;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.deltaTime);

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>
    /// The caller must keep currentVelocity between calls, because it carries the motion from one
    /// step to the next.
    /// </summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // A ref argument cannot be converted in place, so the velocity travels through a Vector3
        // local and is copied back afterwards. Its z starts at 0, like that of both points.
        Vector3 velocity = currentVelocity;
        var result = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        currentVelocity = velocity;
        return result;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    public static bool operator ==(Vector2 lhs, Vector2 rhs)
    {
        var dx = lhs.x - rhs.x;
        var dy = lhs.y - rhs.y;
        // Compares squared distance with squared tolerance, so (0, 0) equals (0.000005, 0).
        // Closeness does not chain: a == b and b == c do not imply a == c.
        return dx * dx + dy * dy < kEpsilon * kEpsilon;
    }

    public static bool operator !=(Vector2 lhs, Vector2 rhs) => !(lhs == rhs);

    /// <summary>
    /// Exact per component, unlike ==, so that equal values share a hash code. Two vectors can be
    /// == and still be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format = string.IsNullOrEmpty(format) ? "F2" : format;
        // Without a provider the decimal separator stays a point whatever the machine's culture:
        // (1.234, 5) prints as (1.23, 5.00).
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)})";
    }
}
