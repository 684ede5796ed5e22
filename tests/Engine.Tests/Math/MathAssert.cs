/*
 * Compares floats, vectors and rotations within a tolerance and fails the running xUnit test,
 * showing both values, when the gap is larger.
 */
using Engine;

namespace Engine.Tests.Math;

internal static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // The axes are checked separately, so the tolerance bounds a box rather than a distance; a
        // gap equal to it passes.
        if (MathF.Abs(expected.x - actual.x) > tolerance || MathF.Abs(expected.y - actual.y) > tolerance || MathF.Abs(expected.z - actual.z) > tolerance)
            Assert.Fail($"Expected {expected.ToString("F5")} but was {actual.ToString("F5")}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance) Assert.Fail($"Expected {expected} but was {actual}");
    }

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        var angle = Quaternion.Angle(expected, actual);
        if (angle > toleranceDegrees) Assert.Fail($"Expected {expected} but was {actual} ({angle}° apart)");
    }
}
