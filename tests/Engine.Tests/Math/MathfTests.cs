/*
 * Pins down the scalar maths of Mathf, mostly as tables of inputs and expected results chosen at
 * the edges: halves, negatives, equal endpoints and values past a range. Exact equality is used
 * where the result should be the very same float, and MathAssert.Near where wrapping arithmetic
 * may leave rounding error. The SmoothDamp tests differ in that they carry a velocity from call to
 * call, and one of them needs a headless host to supply a frame time.
 */
using Engine;

namespace Engine.Tests.Math;

public class MathfTests
{
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(-3.5f, -4f)]
    [InlineData(2.4f, 2f)]
    [InlineData(2.6f, 3f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    public void Round_HalvesToEven(float value, float expected)
    {
        // A tie goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4, and negatives mirror
        // this. Rounding halves away from zero would fail the 2.5 and 0.5 rows.
        Assert.Equal(expected, Mathf.Round(value));
        Assert.Equal((int)expected, Mathf.RoundToInt(value));
    }

    [Theory]
    [InlineData(-1.5f, -2, -1)]
    [InlineData(1.5f, 1, 2)]
    [InlineData(2f, 2, 2)]
    public void FloorAndCeilToInt(float value, int floor, int ceil)
    {
        // Floor goes towards negative infinity, not zero: -1.5 gives -2, where a plain int cast
        // would give -1.
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    [Fact]
    public void Deg2Rad_MatchesFloatConstant()
    {
        Assert.Equal(0.017453292f, Mathf.Deg2Rad);
        Assert.Equal(57.29578f, Mathf.Rad2Deg);
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    public void Clamp_KeepsValueInRange(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathf.Clamp(value, min, max));
        // The rows hold whole numbers, so the casts lose nothing and the int overload can share
        // the float expectations.
        Assert.Equal((int)expected, Mathf.Clamp((int)value, (int)min, (int)max));
    }

    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void Lerp_ClampsT(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Mathf.Lerp(a, b, t));
    }

    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]
    [InlineData(0f, 10f, 20f, 1f)]
    public void InverseLerp_ReturnsClampedFraction(float a, float b, float value, float expected)
    {
        // The fraction is (value - a) / (b - a), so a descending range works: (2.5 - 10) / (0 -
        // 10) = 0.75. Equal endpoints would divide by zero and must give 0 instead.
        Assert.Equal(expected, Mathf.InverseLerp(a, b, value));
    }

    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(0f, -190f, 170f)]
    [InlineData(1080f, 30f, 30f)]
    public void DeltaAngle_IsShortestSignedDifference(float current, float target, float expected)
    {
        // Whole turns are dropped first, then the shorter direction is taken: 0 to -190 becomes
        // +170. An exact half turn comes out as +180, not -180.
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target));
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_GoesTheShortWay(float a, float b, float t, float expected)
    {
        // The result is a plus a share of the short difference and is not wrapped again: 350 + 0.5
        // * 20 gives 360, not 0.
        MathAssert.Near(expected, Mathf.LerpAngle(a, b, t));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    public void MoveTowards_StepsWithoutOvershoot(float current, float target, float maxDelta, float expected)
    {
        // The step is an unsigned size and the direction comes from the target, so 10 towards 0 by
        // 4 gives 6.
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));
    }

    [Theory]
    [InlineData(5.5f, 5f, 0.5f)]
    [InlineData(-0.5f, 5f, 4.5f)]
    [InlineData(10f, 5f, 0f)]
    [InlineData(-370f, 360f, 350f)]
    public void Repeat_WrapsIntoRange(float t, float length, float expected)
    {
        // The length itself is excluded, so 10 over 5 gives 0. Negative input wraps up into the
        // range, unlike the C# remainder operator: -0.5 over 5 gives 4.5.
        MathAssert.Near(expected, Mathf.Repeat(t, length));
    }

    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(2f, 3f, 2f)]
    [InlineData(4f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(7.5f, 3f, 1.5f)]
    public void PingPong_BouncesBetweenZeroAndLength(float t, float length, float expected)
    {
        // One full cycle is twice the length: 7.5 over 3 leaves 1.5 after a cycle of 6, while 4 is
        // 1 past the top and comes back to 2.
        MathAssert.Near(expected, Mathf.PingPong(t, length));
    }

    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.0001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(1000000f, 1000000.06f, true)]
    [InlineData(0f, 1e-30f, false)]
    public void Approximately_UsesRelativeTolerance(float a, float b, bool expected)
    {
        // The allowed gap grows with the operands: about 0.06 passes at one million, while 0.0001
        // fails at 1 and even 1e-30 is told apart from zero.
        Assert.Equal(expected, Mathf.Approximately(a, b));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.1f, -1f)]
    public void Sign_OfZeroIsOne(float value, float expected)
    {
        Assert.Equal(expected, Mathf.Sign(value));
    }

    [Fact]
    public void SmoothDamp_ApproachesTargetWithoutOvershoot()
    {
        var value = 0f;
        var velocity = 0f;
        var previous = value;
        for (var i = 0; i < 200; i++)
        {
            // The velocity must be handed back in on the next call, as it holds the motion's
            // state. 200 steps of 1/60 s make about 3.3 s, some eleven smoothing times, enough to
            // settle within 0.001.
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, Mathf.Infinity, 1f / 60f);
            Assert.True(value >= previous && value <= 10f);
            previous = value;
        }
        MathAssert.Near(10f, value, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_WithoutDeltaTimeUsesTheFrameTime()
    {
        using var host = Host.CreateHeadless();
        // A step is needed to give Time.deltaTime a positive value, which the next assertion
        // confirms before the two overloads are compared.
        host.Step();
        Assert.True(Time.deltaTime > 0f);
        float implicitVelocity = 0f, explicitVelocity = 0f;
        var implicitStep = Mathf.SmoothDamp(0f, 10f, ref implicitVelocity, 0.3f);
        var explicitStep = Mathf.SmoothDamp(0f, 10f, ref explicitVelocity, 0.3f, Mathf.Infinity, Time.deltaTime);
        Assert.Equal(explicitStep, implicitStep);
        Assert.Equal(explicitVelocity, implicitVelocity);
        var velocity = Vector3.zero;
        // With motion along x alone, the vector version must match the scalar result exactly and
        // leave y and z at zero.
        Assert.Equal(new Vector3(implicitStep, 0, 0), Vector3.SmoothDamp(Vector3.zero, new Vector3(10, 0, 0), ref velocity, 0.3f));
    }

    [Fact]
    public void SmoothDamp_RespectsMaxSpeed()
    {
        var velocity = 0f;
        var value = Mathf.SmoothDamp(0f, 100f, ref velocity, 0.1f, 10f, 0.1f);
        // Speed 10 for 0.1 s allows 1 unit of travel; the extra 0.0001 is for float rounding.
        Assert.True(value <= 1.0001f, $"moved {value} in 0.1 s at max speed 10");
    }

    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(12.5f, 3.25f)]
    public void PerlinNoise_IsInUnitRangeAndRepeatable(float x, float y)
    {
        var n = Mathf.PerlinNoise(x, y);
        Assert.InRange(n, 0f, 1f);
        Assert.Equal(n, Mathf.PerlinNoise(x, y));
        // The shifted sample guards against a constant function, which would pass the range and
        // repeat checks.
        Assert.NotEqual(n, Mathf.PerlinNoise(x + 0.37f, y));
    }

    [Theory]
    [InlineData(64, true, 64, 64)]
    [InlineData(65, false, 128, 64)]
    [InlineData(100, false, 128, 128)]
    public void PowerOfTwo_Helpers(int value, bool isPower, int next, int closest)
    {
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        // The closest power may lie below the value: 65 is 1 from 64, but 100 is 28 from 128 and
        // 36 from 64.
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }
}
