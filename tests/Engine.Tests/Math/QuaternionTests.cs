/*
 * Fixes the conventions of Quaternion: the order and direction of Euler turns, how angles are read
 * back, and how rotations are built, combined, compared and blended. Tests either rotate a known
 * vector and compare where it lands, or compare whole rotations through MathAssert.SameRotation,
 * which treats q and -q as equal. Euler angles are compared directly only where the triple is
 * unique; near the poles the rotation is compared instead. Two data tables feed the theories whose
 * arguments are vectors, since attributes can't hold them.
 */
using Engine;

namespace Engine.Tests.Math;

public class QuaternionTests
{
    /// <summary>
    /// Sine 0.5 and cosine about 0.866 are the x and z of forward after a 30 degree yaw.
    /// </summary>
    private static readonly float Sin30 = MathF.Sin(30f * MathF.PI / 180f);
    private static readonly float Cos30 = MathF.Cos(30f * MathF.PI / 180f);

    public static TheoryData<Vector3, Vector3, Vector3> EulerTimesVector => new()
    {
        { new Vector3(0, 30, 0), Vector3.forward, new Vector3(Sin30, 0, Cos30) },
        { new Vector3(90, 0, 0), Vector3.forward, new Vector3(0, -1, 0) },
        { new Vector3(-90, 0, 0), Vector3.forward, new Vector3(0, 1, 0) },
        { new Vector3(0, 90, 0), Vector3.right, new Vector3(0, 0, -1) },
        { new Vector3(0, 0, 90), Vector3.right, new Vector3(0, 1, 0) },
        { new Vector3(0, 0, 90), Vector3.up, new Vector3(-1, 0, 0) },
        // z is applied first, then x, then y: z=90 takes right to up, x=90 takes up to forward, y=90 takes forward to right.
        { new Vector3(90, 90, 90), Vector3.right, new Vector3(1, 0, 0) },
        { new Vector3(90, 0, 90), Vector3.right, new Vector3(0, 0, 1) },
        { new Vector3(0, 180, 0), Vector3.forward, new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(EulerTimesVector))]
    public void Euler_RotatesVectorWithUnityConvention(Vector3 euler, Vector3 input, Vector3 expected)
    {
        MathAssert.Near(expected, Quaternion.Euler(euler) * input);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 0)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 190, 350)]
    [InlineData(300, 15, 5)]
    [InlineData(1, 359, 179)]
    public void EulerAngles_ReadBackInZeroTo360(float x, float y, float z)
    {
        var euler = Quaternion.Euler(x, y, z).eulerAngles;
        // Pitches here stay within 90 degrees of level (300 is -60), because a steeper pitch has
        // an equivalent triple with another yaw and roll. Near compares plain numbers, so 359.99
        // would not pass for 0.
        MathAssert.Near(new Vector3(x, y, z), euler, 0.01f);
    }

    [Theory]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(370, 0, 0, 10, 0, 0)]
    [InlineData(0, 720.5f, 0, 0, 0.5f, 0)]
    public void EulerAngles_WrapNegativeAndLargeAngles(float x, float y, float z, float ex, float ey, float ez)
    {
        // Whole turns vanish in the quaternion, so -10 reads back as 350 and 720.5 as 0.5.
        MathAssert.Near(new Vector3(ex, ey, ez), Quaternion.Euler(x, y, z).eulerAngles, 0.01f);
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(270, 45, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(89.99f, 30, 20)]
    [InlineData(89.9f, 30, 20)]
    [InlineData(270.05f, 10, 5)]
    public void EulerAngles_AtGimbalLockKeepTheSameRotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var euler = q.eulerAngles;
        // With pitch at 90 or 270, yaw and roll turn about the same line and only their
        // combination is fixed. The angles read back may differ from the input, so the rebuilt
        // rotation is compared, and pitch alone is checked as a number.
        MathAssert.SameRotation(q, Quaternion.Euler(euler), 0.02f);
        MathAssert.Near(x, euler.x, 0.01f);
    }

    [Theory]
    [InlineData(90, 0, 1, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(90, 1, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(90, 0, 0, 1, 1, 0, 0, 0, 1, 0)]
    [InlineData(180, 0, 1, 0, 0, 0, 1, 0, 0, -1)]
    public void AngleAxis_TurnsClockwiseLookingAlongAxis(float angle, float ax, float ay, float az, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // The rows fix the sign of a positive turn: 90 degrees about up takes right to back, about
        // right takes up to forward, and about forward takes right to up.
        MathAssert.Near(new Vector3(ex, ey, ez), Quaternion.AngleAxis(angle, new Vector3(ax, ay, az)) * new Vector3(vx, vy, vz));
    }

    [Fact]
    public void AngleAxis_ZeroAxisIsIdentity()
    {
        // A zero axis has no direction to normalise, so the angle is ignored.
        Assert.Equal(Quaternion.identity, Quaternion.AngleAxis(45, Vector3.zero));
    }

    [Fact]
    public void ToAngleAxis_RecoversAngleAndAxis()
    {
        Quaternion.AngleAxis(70f, new Vector3(1, 2, 3)).ToAngleAxis(out var angle, out var axis);
        MathAssert.Near(70f, angle, 1e-3f);
        // The input axis has length about 3.74 yet comes back as a unit vector, and its length
        // must not change the angle.
        MathAssert.Near(new Vector3(1, 2, 3).normalized, axis);
    }

    /// <summary>
    /// Pairs of forward and up hint. They are not unit length and mostly not perpendicular, and the
    /// last looks straight up, where a hint of Vector3.up would be parallel.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookDirections => new()
    {
        { new Vector3(1, 0, 0), Vector3.up },
        { new Vector3(0, 0, -1), Vector3.up },
        { new Vector3(1, 2, 3), Vector3.up },
        { new Vector3(-0.3f, -0.8f, 0.2f), new Vector3(0, 0.2f, 1) },
        { new Vector3(0, 1, 0), Vector3.forward },
    };

    [Theory]
    [MemberData(nameof(LookDirections))]
    public void LookRotation_ForwardAndUpRoundTrip(Vector3 forward, Vector3 up)
    {
        var q = Quaternion.LookRotation(forward, up);
        MathAssert.Near(forward.normalized, q * Vector3.forward);
        var rotatedUp = q * Vector3.up;
        // The hint need not be met exactly. The turned up only has to lean to the same side and,
        // by the next check, lie in the plane of forward and hint, which rules out stray roll.
        Assert.True(Vector3.Dot(rotatedUp, up) > 0f);
        MathAssert.Near(0f, Vector3.Dot(rotatedUp, Vector3.Cross(forward, up)), 1e-4f);
        MathAssert.SameRotation(q, Quaternion.Euler(q.eulerAngles), 0.05f);
    }

    [Fact]
    public void LookRotation_ZeroForwardIsIdentity()
    {
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
    }

    [Fact]
    public void LookRotation_UpParallelToForwardStillLooksAlongForward()
    {
        // Forward and hint are parallel, so their cross product is zero and the roll is
        // undetermined; only the forward direction is asserted.
        MathAssert.Near(Vector3.up, Quaternion.LookRotation(Vector3.up, Vector3.up) * Vector3.forward);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(1, 1, 1, 324.7356f, 45, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    public void LookRotation_EulerAnglesArePitchThenYaw(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        // Positive pitch looks down, so (0, -1, 1) gives 45. (1, 1, 1) rises by about 35.26
        // degrees, which reads back as 360 - 35.26 = 324.74, with a yaw of 45.
        MathAssert.Near(new Vector3(ex, ey, ez), Quaternion.LookRotation(new Vector3(fx, fy, fz)).eulerAngles, 0.01f);
    }

    [Fact]
    public void Inverse_UndoesRotation()
    {
        var q = Quaternion.Euler(10, 20, 30);
        var v = new Vector3(0.3f, -2f, 5f);
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
        MathAssert.SameRotation(Quaternion.identity, q * Quaternion.Inverse(q));
    }

    [Fact]
    public void Multiply_AppliesRightOperandFirst()
    {
        var yaw = Quaternion.Euler(0, 90, 0);
        var pitch = Quaternion.Euler(90, 0, 0);
        MathAssert.Near(yaw * (pitch * Vector3.up), (yaw * pitch) * Vector3.up);
        // Pitch first takes up to forward, then yaw takes forward to right. In the other order yaw
        // would leave up alone and the result would be forward.
        MathAssert.Near(new Vector3(1, 0, 0), (yaw * pitch) * Vector3.up);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, 90, 0, 90)]
    [InlineData(0, 10, 0, 0, 350, 0, 20)]
    [InlineData(0, 0, 0, 180, 0, 0, 180)]
    public void Angle_BetweenRotations(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // The result is the smaller turn, so yaws of 10 and 350 are 20 apart, not 340.
        MathAssert.Near(expected, Quaternion.Angle(Quaternion.Euler(ax, ay, az), Quaternion.Euler(bx, by, bz)), 0.02f);
    }

    [Fact]
    public void Equality_ComparesByDotProduct()
    {
        var q = Quaternion.Euler(10, 20, 30);
        var negated = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        Assert.True(q == Quaternion.Euler(10, 20, 30.01f));
        Assert.True(q != Quaternion.Euler(10, 20, 31));
        // Negating q makes the dot product -1, so == sees a difference although the rotation is
        // the same and Angle reports 0. Use Angle, not ==, to ask whether two rotations match.
        Assert.True(q != negated);
        Assert.Equal(0f, Quaternion.Angle(q, negated));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)]
    public void Slerp_TurnsAtConstantRateAndClamps(float t, float expectedYaw)
    {
        var q = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), t);
        // Yaw grows in step with t, so 0.25 of 90 is 22.5, and t = 2 is held at the end rotation.
        MathAssert.SameRotation(Quaternion.Euler(0, expectedYaw, 0), q);
    }

    [Fact]
    public void Slerp_TakesTheShortWayRound()
    {
        var q = Quaternion.Slerp(Quaternion.Euler(0, 350, 0), Quaternion.Euler(0, 10, 0), 0.5f);
        // Halfway from 350 to 10 is 0 by the short way; the long way would give 180.
        MathAssert.SameRotation(Quaternion.identity, q);
    }

    [Fact]
    public void Lerp_HalfwayIsNormalisedAndBetween()
    {
        var q = Quaternion.Lerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5f);
        // The plain average of these two quaternions has length of about 0.924, so this fails
        // unless the result is scaled back to unit length.
        MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(q, q)));
        // The halfway point is 45 degrees by symmetry; at other fractions Lerp need not match the
        // steady rate of Slerp.
        MathAssert.SameRotation(Quaternion.Euler(0, 45, 0), q);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 1, 0, -2, 0, 3)]
    [InlineData(0, 1, 0, 0, 1, 0)]
    public void FromToRotation_TakesFromOntoTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        // Inputs may have any nonzero length, as only directions matter, so both sides are
        // normalised. The last row has equal directions, where the cross product gives no axis.
        MathAssert.Near(to.normalized, Quaternion.FromToRotation(from, to) * from.normalized);
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(200f, 90f)]
    public void RotateTowards_StepsByAtMostMaxDegrees(float maxDegrees, float expectedYaw)
    {
        var q = Quaternion.RotateTowards(Quaternion.identity, Quaternion.Euler(0, 90, 0), maxDegrees);
        // The target is 90 degrees away, so a limit of 30 stops at 30 and a limit of 200 stops at
        // the target without passing it.
        MathAssert.SameRotation(Quaternion.Euler(0, expectedYaw, 0), q);
    }

    [Fact]
    public void EulerAnglesSetter_ReplacesRotation()
    {
        var q = Quaternion.identity;
        q.eulerAngles = new Vector3(0, 30, 0);
        MathAssert.Near(new Vector3(Sin30, 0, Cos30), q * Vector3.forward);
    }
}
