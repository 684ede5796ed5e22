/*
 * Covers Vector3: its axis directions, angles, projection, normalising, comparison, interpolation
 * and text form. Assert.Equal demands the exact components and is used where the arithmetic should
 * come out exactly, while MathAssert.Near allows for rounding from roots and trigonometry. Several
 * cases pass a zero or non-unit vector on purpose, to fix what happens when there is no direction
 * or the length is not 1.
 */
using Engine;

namespace Engine.Tests.Math;

public class Vector3Tests
{
    [Fact]
    public void Directions_AreLeftHandedYUp()
    {
        Assert.Equal(new Vector3(0, 0, 1), Vector3.forward);
        Assert.Equal(new Vector3(0, 1, 0), Vector3.up);
        Assert.Equal(new Vector3(1, 0, 0), Vector3.right);
        // Operand order matters: forward cross right is up, and swapping the two would give down.
        Assert.Equal(Vector3.up, Vector3.Cross(Vector3.forward, Vector3.right));
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, 1, 1, 0, 45)]
    [InlineData(1, 0, 0, -1, 0, 0, 180)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void Angle_IsUnsignedDegrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // The zero vector has no direction, and the angle to it is defined as 0 rather than NaN.
        MathAssert.Near(expected, Vector3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 1e-3f);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, 0, 0, 1, 0, 1, 0, -90)]
    [InlineData(1, 0, 0, 0, 0, 1, 0, -1, 0, 90)]
    public void SignedAngle_FollowsLeftHandedRotationAboutAxis(float fx, float fy, float fz, float tx, float ty, float tz, float axx, float axy, float axz, float expected)
    {
        // Forward to right about up is +90. Swapping the vectors or flipping the axis reverses the
        // sign, so the last row, which does both, is +90 again.
        MathAssert.Near(expected, Vector3.SignedAngle(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), new Vector3(axx, axy, axz)), 1e-3f);
    }

    [Fact]
    public void SignedAngle_AgreesWithAngleAxisDirection()
    {
        var rotated = Quaternion.AngleAxis(40f, Vector3.up) * Vector3.forward;
        // Ties the sign of SignedAngle to AngleAxis, so a measured angle can be used to rebuild
        // the turn.
        MathAssert.Near(40f, Vector3.SignedAngle(Vector3.forward, rotated, Vector3.up), 1e-3f);
    }

    [Fact]
    public void ProjectAndProjectOnPlane_SplitTheVector()
    {
        var v = new Vector3(3, 4, 5);
        var n = new Vector3(0, 2, 0);
        // The normal has length 2, so its squared length must be divided out: 8 / 4 * (0, 2, 0) =
        // (0, 4, 0).
        Assert.Equal(new Vector3(0, 4, 0), Vector3.Project(v, n));
        Assert.Equal(new Vector3(3, 0, 5), Vector3.ProjectOnPlane(v, n));
        // For a zero normal the projection is zero and the plane part is the whole vector, so the
        // two parts still add up to v.
        Assert.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        Assert.Equal(v, Vector3.ProjectOnPlane(v, Vector3.zero));
    }

    [Fact]
    public void Normalized_OfTinyVectorIsZero()
    {
        // A length of 1e-6 counts as zero, which avoids blowing rounding noise up into a
        // direction.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0, 0).normalized);
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0), new Vector3(3, 4, 0).normalized);
        var v = new Vector3(0, 0, 7);
        v.Normalize();
        Assert.Equal(Vector3.forward, v);
    }

    [Fact]
    public void Equality_UsesTolerance()
    {
        Assert.True(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.000001f));
        Assert.True(new Vector3(1, 2, 3) != new Vector3(1, 2, 3.0001f));
        // Equals is exact while == forgives small gaps, so the same pair is equal by one and not
        // by the other.
        Assert.False(new Vector3(1, 2, 3).Equals(new Vector3(1, 2, 3.000001f)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(2f, 10f)]
    public void Lerp_ClampsAndLerpUnclampedExtrapolates(float t, float expected)
    {
        Assert.Equal(new Vector3(expected, 0, 0), Vector3.Lerp(Vector3.zero, new Vector3(10, 0, 0), t));
        // Past the end the two part ways: at t = 2 Lerp stays at 10 and LerpUnclamped goes on to
        // 20.
        Assert.Equal(new Vector3(10 * t, 0, 0), Vector3.LerpUnclamped(Vector3.zero, new Vector3(10, 0, 0), t));
    }

    [Fact]
    public void Slerp_TurnsDirectionAndLerpsLength()
    {
        var result = Vector3.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 0.5f);
        // Length and direction are blended separately: halfway between 2 and 4 is 3, and halfway
        // round a right angle is 45 degrees. A straight Lerp would give a length of about 2.24.
        MathAssert.Near(3f, result.magnitude);
        MathAssert.Near(45f, Vector3.Angle(result, Vector3.right), 1e-3f);
    }

    [Fact]
    public void MoveTowards_StopsAtTarget()
    {
        Assert.Equal(new Vector3(1, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(5, 0, 0), 1f));
        Assert.Equal(new Vector3(5, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(5, 0, 0), 10f));
    }

    [Fact]
    public void RotateTowards_TurnsByAtMostMaxRadians()
    {
        // The limit is in radians, unlike Quaternion.RotateTowards: pi / 4 is half of the 90
        // degrees to the target. The final 0 allows no change of length.
        var result = Vector3.RotateTowards(Vector3.forward, Vector3.right, MathF.PI / 4f, 0f);
        MathAssert.Near(new Vector3(MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f)), result);
    }

    [Fact]
    public void ScaleDistanceAndMagnitudes()
    {
        Assert.Equal(new Vector3(2, 6, 12), Vector3.Scale(new Vector3(1, 2, 3), new Vector3(2, 3, 4)));
        Assert.Equal(5f, Vector3.Distance(new Vector3(1, 1, 1), new Vector3(4, 5, 1)));
        Assert.Equal(25f, new Vector3(3, 4, 0).sqrMagnitude);
        Assert.Equal(5f, new Vector3(3, 4, 0).magnitude);
        // The length 5 is cut to 0.5 with the direction kept, so each component is scaled by 0.1.
        Assert.Equal(new Vector3(0.3f, 0.4f, 0), Vector3.ClampMagnitude(new Vector3(3, 4, 0), 0.5f));
    }

    [Fact]
    public void Reflect_MirrorsAboutNormal()
    {
        // Only the part along the normal is reversed, so y goes from -1 to 1 and x is kept.
        Assert.Equal(new Vector3(1, 1, 0), Vector3.Reflect(new Vector3(1, -1, 0), Vector3.up));
    }

    [Fact]
    public void OrthoNormalize_MakesPerpendicularUnitVectors()
    {
        var normal = new Vector3(0, 2, 0);
        var tangent = new Vector3(1, 1, 0);
        var binormal = new Vector3(1, 1, 1);
        // Order sets priority: normal keeps its direction, tangent (1, 1, 0) loses its y part, and
        // binormal (1, 1, 1) loses both x and y, leaving forward.
        Vector3.OrthoNormalize(ref normal, ref tangent, ref binormal);
        Assert.Equal(Vector3.up, normal);
        Assert.Equal(Vector3.right, tangent);
        Assert.Equal(Vector3.forward, binormal);
    }

    [Fact]
    public void ToString_UsesTwoDecimalsInvariant()
    {
        Assert.Equal("(1.00, -2.50, 0.33)", new Vector3(1, -2.5f, 1f / 3f).ToString());
    }
}
