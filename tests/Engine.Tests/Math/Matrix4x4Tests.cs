/*
 * Tests Matrix4x4 by building transforms and projections and sending known points, vectors and
 * planes through them. Most transform tests share one position, rotation and scale with unequal
 * factors, so a swapped axis or a wrong order of operations shows up in the result. The projection
 * tests instead check that the edges of the view volume land on -1 and 1.
 */
using Engine;

namespace Engine.Tests.Math;

public class Matrix4x4Tests
{
    private static readonly Vector3 Position = new(1, 2, 3);
    private static readonly Quaternion Rotation = Quaternion.Euler(10, 20, 30);
    private static readonly Vector3 Scale = new(2, 3, 4);

    [Fact]
    public void TRS_AppliesScaleThenRotationThenTranslation()
    {
        var m = Matrix4x4.TRS(Position, Rotation, Scale);
        var p = new Vector3(0.5f, -1, 2);
        MathAssert.Near(Position + Rotation * Vector3.Scale(Scale, p), m.MultiplyPoint3x4(p));
        MathAssert.Near(Position + Rotation * Vector3.Scale(Scale, p), m.MultiplyPoint(p));
        // A vector is a direction, so translation must not affect it; only rotation and scale
        // remain.
        MathAssert.Near(Rotation * Vector3.Scale(Scale, p), m.MultiplyVector(p));
    }

    [Fact]
    public void Inverse_TimesMatrixIsIdentity()
    {
        var m = Matrix4x4.TRS(Position, Rotation, Scale);
        var product = m * m.inverse;
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                MathAssert.Near(r == c ? 1f : 0f, product[r, c], 1e-5f);
        MathAssert.Near(new Vector3(0.5f, -1, 2), m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(new Vector3(0.5f, -1, 2))));
    }

    [Fact]
    public void Inverse_OfSingularMatrixIsZero()
    {
        // Flattening y to 0 makes the determinant 0, so no inverse exists; the zero matrix is
        // returned in place of infinities or an exception.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
    }

    [Fact]
    public void Determinant_IsProductOfScales()
    {
        // Rotation and translation leave the determinant alone, so it is 2 * 3 * 4 = 24. Negating
        // one scale mirrors space and flips the sign.
        MathAssert.Near(24f, Matrix4x4.TRS(Position, Rotation, Scale).determinant, 1e-4f);
        MathAssert.Near(-24f, Matrix4x4.TRS(Position, Rotation, new Vector3(-2, 3, 4)).determinant, 1e-4f);
    }

    [Fact]
    public void Transpose_SwapsRowsAndColumns()
    {
        var m = Matrix4x4.TRS(Position, Rotation, Scale);
        var t = m.transpose;
        Assert.Equal(m.m03, t.m30);
        Assert.Equal(m.m12, t.m21);
        Assert.Equal(m.GetRow(2), t.GetColumn(2));
    }

    [Fact]
    public void Decomposition_RecoversRotationScaleAndPosition()
    {
        var m = Matrix4x4.TRS(Position, Rotation, Scale);
        MathAssert.Near(Position, m.GetPosition());
        MathAssert.Near(Scale, m.lossyScale);
        MathAssert.SameRotation(Rotation, m.rotation);
        Assert.True(m.ValidTRS());
    }

    [Fact]
    public void Indexer_IsRowColumnWithColumnMajorFlatIndex()
    {
        var m = Matrix4x4.Translate(new Vector3(7, 8, 9));
        Assert.Equal(7f, m[0, 3]);
        // The flat index is row + 4 * column, so 13 is row 1, column 3, the y translation.
        Assert.Equal(8f, m[13]);
        Assert.Equal(m.m13, m[1, 3]);
    }

    [Fact]
    public void Perspective_MapsNearAndFarToClipRange()
    {
        var p = Matrix4x4.Perspective(60f, 1.5f, 0.3f, 100f);
        // The camera looks along -z, so the near plane lies at z = -0.3 and maps to -1, and the
        // far plane maps to 1 after the divide by w.
        MathAssert.Near(-1f, p.MultiplyPoint(new Vector3(0, 0, -0.3f)).z, 1e-4f);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0, 0, -100f)).z, 1e-3f);
        // Half of the 60 degree vertical view at distance 10 gives a half-height of about 5.77;
        // the half-width is that times the aspect, 1.5.
        var top = MathF.Tan(30f * Mathf.Deg2Rad) * 10f;
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0, top, -10f)).y, 1e-4f);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(top * 1.5f, 0, -10f)).x, 1e-4f);
    }

    [Fact]
    public void Ortho_MapsBoxToUnitCube()
    {
        var o = Matrix4x4.Ortho(-2, 2, -1, 1, 0.1f, 10f);
        MathAssert.Near(new Vector3(1, -1, -1), o.MultiplyPoint(new Vector3(2, -1, -0.1f)));
        MathAssert.Near(new Vector3(-1, 1, 1), o.MultiplyPoint(new Vector3(-2, 1, -10f)));
    }

    [Fact]
    public void LookAt_PointsZAxisAtTarget()
    {
        var m = Matrix4x4.LookAt(new Vector3(0, 0, -5), Vector3.zero, Vector3.up);
        // The matrix maps local space to world space: one unit along local z starts at z = -5 and
        // ends at -4, nearer the target.
        MathAssert.Near(new Vector3(0, 0, -4), m.MultiplyPoint3x4(Vector3.forward));
    }

    [Fact]
    public void TransformPlane_MovesPlaneWithMatrix()
    {
        var m = Matrix4x4.TRS(new Vector3(0, 5, 0), Quaternion.Euler(0, 0, 90), Vector3.one);
        var plane = m.TransformPlane(new Plane(Vector3.up, 0f));
        // A 90 degree turn about z takes up to -x. The move by 5 in y slides along the turned
        // plane, which therefore passes through (0, 5, 0).
        MathAssert.Near(new Vector3(-1, 0, 0), plane.normal);
        MathAssert.Near(0f, plane.GetDistanceToPoint(new Vector3(0, 5, 0)));
    }
}
