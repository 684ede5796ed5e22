/*
 * Supplies the three-component float math for points and directions, from plain arithmetic up to
 * rotation, projection and damped motion. Instance methods change the receiver; static methods and
 * operators return new values, except where ref parameters carry results back. Slerp and
 * RotateTowards share one scheme: split each vector into length and direction, turn the direction
 * with a Quaternion about RotationAxis, then scale it by an interpolated length. Degenerate input
 * such as zero or parallel vectors gets its own branch in these methods. As in Vector2, == is
 * tolerant while Equals and GetHashCode are exact.
 */
using System.Globalization;

namespace Engine;

/// <summary>A point or direction in left-handed space (x right, y up, z forward), with Unity's operations.</summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    public const float kEpsilon = 0.00001f;
    public const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y) : this(x, y, 0f) { }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    /// <summary>
    /// Goes through the static Normalize, as the instance method does, so the zero rule for tiny
    /// vectors lives in one place.
    /// </summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public void Normalize() => this = Normalize(this);

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>The unit vector along value, or zero when value is shorter than kEpsilon.</summary>
    public static Vector3 Normalize(Vector3 value)
    {
        var mag = value.magnitude;
        return mag > kEpsilon ? value / mag : zero;
    }

    public static float Dot(Vector3 lhs, Vector3 rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

    /// <summary>
    /// Order matters: right × up gives forward, and swapping the two flips the sign. The length is
    /// the sine of the angle times both lengths, so parallel inputs give zero, which RotationAxis
    /// tests for.
    /// </summary>
    public static Vector3 Cross(Vector3 lhs, Vector3 rhs) => new(
        lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.x * rhs.y - lhs.y * rhs.x);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float SqrMagnitude(Vector3 vector) => vector.sqrMagnitude;
    public static float Magnitude(Vector3 vector) => vector.magnitude;
    public static Vector3 Min(Vector3 lhs, Vector3 rhs) => new(Mathf.Min(lhs.x, rhs.x), Mathf.Min(lhs.y, rhs.y), Mathf.Min(lhs.z, rhs.z));
    public static Vector3 Max(Vector3 lhs, Vector3 rhs) => new(Mathf.Max(lhs.x, rhs.x), Mathf.Max(lhs.y, rhs.y), Mathf.Max(lhs.z, rhs.z));

    /// <summary>Unsigned angle in degrees between two directions, 0..180.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // Keeps a zero-length input from dividing by zero; the angle is then 0.
        if (denominator < kEpsilonNormalSqrt) return 0f;
        // Rounding can carry the cosine slightly outside -1..1, where Acos gives NaN.
        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from from to to, negative when the turn is clockwise seen from the tip of axis (left-handed).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var unsignedAngle = Angle(from, to);
        var cross = Cross(from, to);
        // Only the side of the axis counts, not its length. From right to forward the cross
        // product is (0, -1, 0), so about up the result is -90.
        return unsignedAngle * Mathf.Sign(Dot(axis, cross));
    }

    /// <summary>
    /// The normal may have any length, because the division by its squared length cancels it: (3,
    /// 4, 0) onto (2, 0, 0) gives 6 / 4 = 1.5 and so (3, 0, 0).
    /// </summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var sqrMag = Dot(onNormal, onNormal);
        if (sqrMag < Mathf.Epsilon) return zero;
        return onNormal * (Dot(vector, onNormal) / sqrMag);
    }

    /// <summary>
    /// Removes the part of vector along the normal, which need not be unit length: (3, 4, 0) with
    /// normal (0, 2, 0) leaves (3, 0, 0).
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        var sqrMag = Dot(planeNormal, planeNormal);
        // A normal this short defines no plane, so nothing is removed; Project returns zero in the
        // same case.
        if (sqrMag < Mathf.Epsilon) return vector;
        return vector - planeNormal * (Dot(vector, planeNormal) / sqrMag);
    }

    /// <summary>
    /// Correct only for a unit normal, as its length is not divided out.
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        var sqrMag = vector.sqrMagnitude;
        if (sqrMag <= maxLength * maxLength) return vector;
        // Divides by the length first, then scales, so the direction is kept. SmoothDamp uses this
        // to limit how far it chases.
        return vector / MathF.Sqrt(sqrMag) * maxLength;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var sqDist = delta.sqrMagnitude;
        // Arrival returns target exactly and avoids dividing by a zero distance. A negative step
        // never counts as arrival here unless the points coincide; it moves away from target.
        if (sqDist == 0f || (maxDistanceDelta >= 0f && sqDist <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta / MathF.Sqrt(sqDist) * maxDistanceDelta;
    }

    /// <summary>Spherical interpolation: the direction turns at constant speed and the length is lerped.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// From (2, 0, 0) to (0, 4, 0) at t = 0.5 the direction turns 45 of 90 degrees and the length
    /// becomes 3, giving about (2.12, 2.12, 0).
    /// </summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        var fromMag = a.magnitude;
        var toMag = b.magnitude;
        // A vector this short has no usable direction to turn, so the blend is linear.
        if (fromMag < kEpsilon || toMag < kEpsilon) return LerpUnclamped(a, b, t);
        var fromDir = a / fromMag;
        var toDir = b / toMag;
        var angleDegrees = Angle(fromDir, toDir);
        // Between almost parallel directions the turn is negligible and the cross product too
        // small for a dependable axis.
        if (angleDegrees < 1e-4f) return LerpUnclamped(a, b, t);
        var axis = RotationAxis(fromDir, toDir);
        // Rotating by a fraction of the full angle, always from fromDir, is what makes the turn
        // even in t.
        var dir = Quaternion.AngleAxis(angleDegrees * t, axis) * fromDir;
        return dir * Mathf.LerpUnclamped(fromMag, toMag, t);
    }

    /// <summary>Turns current towards target by at most maxRadiansDelta and changes its length by at most maxMagnitudeDelta.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        var fromMag = current.magnitude;
        var toMag = target.magnitude;
        // Without a direction there is nothing to rotate, so only the magnitude limit applies.
        if (fromMag < kEpsilon || toMag < kEpsilon) return MoveTowards(current, target, maxMagnitudeDelta);
        var fromDir = current / fromMag;
        var toDir = target / toMag;
        var angleRadians = Angle(fromDir, toDir) * Mathf.Deg2Rad;
        // The cap prevents turning past target. A negative limit passes through and turns away
        // from it.
        var turn = MathF.Min(angleRadians, maxRadiansDelta);
        // Once the directions practically coincide, toDir is taken as it is, which ends the turn
        // exactly on target's direction.
        var dir = angleRadians < 1e-6f ? toDir : Quaternion.AngleAxis(turn * Mathf.Rad2Deg, RotationAxis(fromDir, toDir)) * fromDir;
        return dir * Mathf.MoveTowards(fromMag, toMag, maxMagnitudeDelta);
    }

    /// <summary>Axis that turns fromDir onto toDir; for opposite directions any axis perpendicular to fromDir.</summary>
    internal static Vector3 RotationAxis(Vector3 fromDir, Vector3 toDir)
    {
        var axis = Cross(fromDir, toDir);
        // For unit inputs the squared length is the squared sine of the angle, so the limit means
        // a sine of about 1e-6: parallel or opposite. The axis returned is not normalised.
        return axis.sqrMagnitude > 1e-12f ? axis : AnyPerpendicular(fromDir);
    }

    /// <summary>Some vector perpendicular to a unit direction (not normalised).</summary>
    private static Vector3 AnyPerpendicular(Vector3 direction)
    {
        var axis = Cross(direction, right);
        // Crossing with right fails when direction lies along it, and up is then far from
        // parallel: (1, 0, 0) falls through to (0, 0, 1).
        return axis.sqrMagnitude < 1e-6f ? Cross(direction, up) : axis;
    }

    /// <summary>
    /// The normal keeps its direction and the tangent gives way, so the argument order sets the
    /// priority.
    /// </summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = Normalize(normal);
        tangent = Normalize(ProjectOnPlane(tangent, normal));
        // After Normalize the squared length is about 1 or exactly 0, and 0.5 tells them apart.
        // Zero means the tangent was empty or parallel to the normal, so a perpendicular is picked
        // instead.
        if (tangent.sqrMagnitude < 0.5f) tangent = Normalize(AnyPerpendicular(normal));
    }

    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent, ref Vector3 binormal)
    {
        OrthoNormalize(ref normal, ref tangent);
        // Both references must already be perpendicular unit vectors, hence the call above;
        // otherwise the second projection could bring back a part along the normal.
        binormal = ProjectOnPlane(ProjectOnPlane(binormal, normal), tangent);
        // A binormal with nothing left is rebuilt from the other two. Otherwise it keeps its own
        // side, so the three may form either handedness.
        binormal = binormal.sqrMagnitude < kEpsilon * kEpsilon ? Cross(normal, tangent) : Normalize(binormal);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.deltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>
    /// Moves like a critically damped spring. The caller owns currentVelocity and must pass the
    /// same variable on each step, or the motion loses its momentum.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Keeps the division for omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var xd = omega * deltaTime;
        var exp = 1f / (1f + xd + 0.48f * xd * xd + 0.235f * xd * xd * xd);
        // Limits speed by limiting the gap: maxSpeed 10 with smoothTime 0.5 chases at most 5
        // units.
        var change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        // The overshoot test needs the real target, while the next line moves target to match the
        // shortened gap.
        var originalTo = target;
        target = current - change;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Positive when output lies beyond the real target as seen from current, so the step has
        // overshot and is pulled back.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            // The numerator is zero because output was just set to originalTo, so with a nonzero
            // deltaTime the next step starts at rest.
            currentVelocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>True when the two points are closer than kEpsilon.</summary>
    public static bool operator ==(Vector3 lhs, Vector3 rhs)
    {
        var dx = lhs.x - rhs.x;
        var dy = lhs.y - rhs.y;
        var dz = lhs.z - rhs.z;
        // Squared on both sides to spare the root. A NaN or infinite difference fails the test, so
        // such vectors compare as unequal.
        return dx * dx + dy * dy + dz * dz < kEpsilon * kEpsilon;
    }

    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    /// <summary>
    /// Drops z without a cast, so a Vector3 passed where a Vector2 is expected silently loses its
    /// depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Exact per component to agree with GetHashCode; use == for tolerance.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format = string.IsNullOrEmpty(format) ? "F2" : format;
        // Keeps the decimal point independent of the machine's culture when no provider is given.
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)})";
    }
}
