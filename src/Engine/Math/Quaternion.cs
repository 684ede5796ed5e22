/*
 * Represents rotations as quaternions and converts them to and from Euler angles, angle and axis,
 * look directions and orthonormal axes. Construction funnels into a few methods: look rotations
 * end in FromBasis or FromToRotation, and FromToRotation ends in AngleAxis. Most formulas assume
 * unit length, so interpolation and FromBasis normalise their results, and the angle conversions
 * normalise their input first. Since q and -q are the same rotation, methods that measure or blend
 * handle the sign themselves, while the equality members do not. Inputs without a usable direction
 * or length fall back to identity.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A rotation in left-handed space. Euler angles are in degrees and apply about z, then x, then y
/// (world axes), so <c>Euler(x, y, z) = AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward)</c>.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>
    /// Tolerance on the dot product in IsEqualUsingDot; its square is the limit on squared length
    /// in Inverse.
    /// </summary>
    public const float kEpsilon = 0.000001f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Differs from default(Quaternion), whose w is 0 and which is not a rotation; Normalize turns
    /// that all-zero value into identity.
    /// </summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index!");
            }
        }
    }

    /// <summary>Euler angles in degrees, each in [0, 360); setting it replaces the rotation.</summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEulerDegrees(this);
        // Reading back can give other numbers for the same rotation, because the getter derives
        // them from the quaternion: setting (100, 0, 0) reads as about (80, 180, 180).
        set => this = Euler(value);
    }

    public readonly Quaternion normalized => Normalize(this);

    /// <summary>
    /// Changes this value in place, whereas the normalized property returns a copy.
    /// </summary>
    public void Normalize() => this = Normalize(this);
    public void Set(float newX, float newY, float newZ, float newW) => this = new Quaternion(newX, newY, newZ, newW);
    public void SetLookRotation(Vector3 view) => this = LookRotation(view);
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);
    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = Normalize(this);
        // Picks the sign with w >= 0, which keeps the angle within 0..180. A 270° turn about up
        // has w = -0.7071 and comes out as 90° about down.
        if (q.w < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        // The clamp keeps rounding from pushing w past 1, where Acos returns NaN.
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        // This is the sine of the half angle, the factor by which AngleAxis scales the axis. Near
        // zero there is hardly any turn and the axis is undefined, so a fixed unit axis is
        // returned instead of dividing by almost nothing.
        var s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s > 0.0001f ? new Vector3(q.x / s, q.y / s, q.z / s) : Vector3.right;
    }

    /// <summary>
    /// Takes degrees and halves them, because a quaternion holds the sine and cosine of half the
    /// angle. Example: Euler(0, 90, 0) has sy = cy = 0.7071 and gives (0, 0.7071, 0, 0.7071).
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var hx = x * Mathf.Deg2Rad * 0.5f;
        var hy = y * Mathf.Deg2Rad * 0.5f;
        var hz = z * Mathf.Deg2Rad * 0.5f;
        var sx = MathF.Sin(hx);
        var cx = MathF.Cos(hx);
        var sy = MathF.Sin(hy);
        var cy = MathF.Cos(hy);
        var sz = MathF.Sin(hz);
        var cz = MathF.Cos(hz);
        // Expanded product qy * qx * qz.
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Rotation by angle degrees about axis; clockwise when looking along axis (left-handed).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        // The axis may have any length, since it is divided by its magnitude below; one too short
        // to give a direction yields identity.
        var sqrMag = axis.sqrMagnitude;
        if (sqrMag < Vector3.kEpsilonNormalSqrt) return identity;
        axis /= MathF.Sqrt(sqrMag);
        var half = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>
    /// Rotation whose z axis points along forward and whose y axis lies in the plane of forward and upwards.
    /// A zero forward gives identity; an upwards parallel to forward gives the shortest turn from z onto forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var zAxis = forward.normalized;
        // A normalised vector has a squared length of about 1, so a value under 0.5 means forward
        // had no usable direction.
        if (zAxis.sqrMagnitude < 0.5f) return identity;
        // The order of the factors matters: up × forward gives +x, and forward × right below gives
        // +y. Swapping either would mirror the basis, which FromBasis cannot represent.
        var xAxis = Vector3.Cross(upwards, zAxis);
        // The cross product vanishes when upwards is parallel to forward, and also when upwards is
        // zero; neither fixes the roll.
        if (xAxis.sqrMagnitude < 1e-12f) return FromToRotation(Vector3.forward, zAxis);
        xAxis = xAxis.normalized;
        // Already of unit length, as zAxis and xAxis are perpendicular unit vectors.
        var yAxis = Vector3.Cross(zAxis, xAxis);
        return FromBasis(xAxis, yAxis, zAxis);
    }

    /// <summary>The shortest rotation that turns fromDirection onto toDirection.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        var from = fromDirection.normalized;
        var to = toDirection.normalized;
        if (from.sqrMagnitude < 0.5f || to.sqrMagnitude < 0.5f) return identity;
        return AngleAxis(Vector3.Angle(from, to), Vector3.RotationAxis(from, to));
    }

    /// <summary>
    /// Negates the vector part and divides by the squared length, so it also inverts quaternions
    /// that are not of unit length: (0, 0, 0, 2) gives n = 4 and w = 0.5, and their product is
    /// identity. For unit input n is 1 and only the signs change.
    /// </summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        var n = Dot(rotation, rotation);
        if (n < kEpsilon * kEpsilon) return identity;
        return new Quaternion(-rotation.x / n, -rotation.y / n, -rotation.z / n, rotation.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations, 0..180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value makes q and -q count as the same rotation, and Min keeps rounding
        // from leaving the domain of Acos.
        var dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Rotations closer than about 0.16° report exactly 0, because Acos is imprecise near 1.
        // RotateTowards relies on this exact zero.
        return IsEqualUsingDot(dot) ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        var mag = MathF.Sqrt(Dot(q, q));
        if (mag < Mathf.Epsilon) return identity;
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Turns at a constant rate from a to b; t outside 0..1 continues past the ends.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Dot(a, b);
        if (dot < 0f)
        {
            // A negative dot means the path to b is the long way round; -b is the same rotation on
            // the near side. The result at t = 1 can therefore be -b, which == reports as
            // different from b.
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        // For rotations within about 3.6° of each other sinTheta nears zero and the divisions
        // below lose precision, while the straight blend is almost identical.
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);
        var theta = MathF.Acos(MathF.Min(dot, 1f));
        var sinTheta = MathF.Sin(theta);
        // The weights place the result on the arc between a and b: t = 0 gives 1 and 0, and with
        // theta = 60° and t = 0.5 both are 0.5 / 0.866 = 0.577.
        var wa = MathF.Sin((1f - t) * theta) / sinTheta;
        var wb = MathF.Sin(t * theta) / sinTheta;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Component-wise interpolation along the shorter arc, normalised afterwards.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        var u = 1f - t;
        // A straight blend cuts inside the unit sphere, so it must be rescaled: halfway between
        // two quaternions with dot 0 the length is only 0.7071. The turning rate is not constant,
        // unlike SlerpUnclamped.
        return Normalize(new Quaternion(a.x * u + b.x * t, a.y * u + b.y * t, a.z * u + b.z * t, a.w * u + b.w * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // Nothing is left to turn, and returning here avoids dividing by zero below.
        if (angle == 0f) return to;
        // Converts the step into a fraction of the remaining angle: 30° out of 90° gives t = 1/3.
        // Min stops at the target, and a negative step turns away from it.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// Composes rotations so that rhs acts first, then lhs, in the same order as the matrix
    /// product. Swapping the operands generally gives another rotation.
    /// </summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    /// <summary>
    /// Multiplies by the rotation matrix of a unit quaternion, with the same terms as
    /// Matrix4x4.Rotate. For 90° about up, yy and wy are 1, so forward (0, 0, 1) becomes (1, 0, 0).
    /// </summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        var x2 = rotation.x * 2f;
        var y2 = rotation.y * 2f;
        var z2 = rotation.z * 2f;
        var xx = rotation.x * x2;
        var yy = rotation.y * y2;
        var zz = rotation.z * z2;
        var xy = rotation.x * y2;
        var xz = rotation.x * z2;
        var yz = rotation.y * z2;
        var wx = rotation.w * x2;
        var wy = rotation.w * y2;
        var wz = rotation.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * point.x + (xy - wz) * point.y + (xz + wy) * point.z,
            (xy + wz) * point.x + (1f - (xx + zz)) * point.y + (yz - wx) * point.z,
            (xz - wy) * point.x + (yz + wx) * point.y + (1f - (xx + yy)) * point.z);
    }

    /// <summary>True when the dot product is within kEpsilon of 1; q and -q (the same rotation) compare unequal, as in Unity.</summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => IsEqualUsingDot(Dot(lhs, rhs));
    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    /// <summary>
    /// Expects unit quaternions, whose dot product with themselves is 1. The sign is left to the
    /// caller: Angle passes an absolute value, the == operator the raw one.
    /// </summary>
    private static bool IsEqualUsingDot(float dot) => dot > 1f - kEpsilon;

    /// <summary>Rotation whose matrix has the given orthonormal columns.</summary>
    internal static Quaternion FromBasis(Vector3 xAxis, Vector3 yAxis, Vector3 zAxis)
    {
        float m00 = xAxis.x, m10 = xAxis.y, m20 = xAxis.z;
        float m01 = yAxis.x, m11 = yAxis.y, m21 = yAxis.z;
        float m02 = zAxis.x, m12 = zAxis.y, m22 = zAxis.z;
        // For a rotation matrix the trace equals 4w² - 1. The branches choose a component whose
        // square is at least about a quarter, so the square root and the divisions by s stay well
        // away from zero.
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            // Here s equals 4w, and differences of mirrored elements, such as m21 - m12 = 4wx,
            // divided by s give x, y and z.
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            // Here x is the largest of x, y and z, and s equals 4x. A half turn about x has m00 =
            // 1 and m11 = m22 = -1, so s = 4 and the result is (1, 0, 0, 0). The next two branches
            // do the same for y and z.
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        // Removes the small length error left when the axes are not perfectly orthonormal.
        return Normalize(q);
    }

    private static Vector3 ToEulerDegrees(Quaternion rotation)
    {
        var q = Normalize(rotation);
        // Entries of the rotation matrix R = Ry * Rx * Rz that determine the three angles.
        var m12 = 2f * (q.y * q.z - q.w * q.x);
        var m02 = 2f * (q.x * q.z + q.w * q.y);
        var m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
        // In R, m12 is -sin(x), while m02 and m22 are cos(x) times the sine and cosine of y. The
        // root is never negative, so x lands in -90..90 before wrapping.
        var cosX = MathF.Sqrt(m02 * m02 + m22 * m22);
        var ex = MathF.Atan2(-m12, cosX);
        float ey, ez;
        // Away from ±90° cos(x) is a positive common factor of both arguments in each Atan2 call,
        // so it cancels out.
        if (cosX > 1e-3f)
        {
            var m10 = 2f * (q.x * q.y + q.w * q.z);
            var m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking (almost) straight up or down: y and z turn about the same axis, so z is folded into y.
            var m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
            var m20 = 2f * (q.x * q.z - q.w * q.y);
            // With z set to 0, m00 is cos(y) and m20 is -sin(y). Example: Euler(90, 30, 10) comes
            // back as about (90, 20, 0).
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        return new Vector3(WrapDegrees(ex * Mathf.Rad2Deg), WrapDegrees(ey * Mathf.Rad2Deg), WrapDegrees(ez * Mathf.Rad2Deg));
    }

    private static float WrapDegrees(float degrees)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 here and becomes 270 below.
        var wrapped = degrees % 360f;
        if (wrapped < 0f) wrapped += 360f;
        // Adding 360 to a tiny negative value such as -0.000001 rounds to exactly 360 in float;
        // returning 0 keeps the result below 360.
        return wrapped >= 360f ? 0f : wrapped;
    }

    /// <summary>
    /// Compares components exactly, without the tolerance of ==, which keeps it consistent with
    /// GetHashCode. Two values can thus be == and still be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null or empty format means five decimals, and a null provider means the invariant
        // culture, so identity prints as (0.00000, 0.00000, 0.00000, 1.00000) in any locale.
        format = string.IsNullOrEmpty(format) ? "F5" : format;
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)}, {w.ToString(format, formatProvider)})";
    }
}
