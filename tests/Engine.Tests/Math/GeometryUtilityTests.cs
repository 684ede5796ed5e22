/*
 * Checks GeometryUtility against one shared camera frustum, which the plane and box tests only
 * read. A box is culled once it lies wholly outside one plane, so the rows sit just either side of
 * that limit.
 */
using Engine;

namespace Engine.Tests.Math;

public class GeometryUtilityTests
{
    // A camera at the origin looking along -z in view space: 90° vertical field of view, square, near 1, far 10.
    private static readonly Plane[] Frustum = GeometryUtility.CalculateFrustumPlanes(Matrix4x4.Perspective(90f, 1f, 1f, 10f));

    [Fact]
    public void FrustumPlanes_FaceInwardsInUnityOrder()
    {
        MathAssert.Near(new Vector3(1, 0, -1).normalized, Frustum[0].normal);
        MathAssert.Near(new Vector3(-1, 0, -1).normalized, Frustum[1].normal);
        MathAssert.Near(new Vector3(0, 1, -1).normalized, Frustum[2].normal);
        MathAssert.Near(new Vector3(0, -1, -1).normalized, Frustum[3].normal);
        MathAssert.Near(Vector3.back, Frustum[4].normal);
        // Normals point inwards, so distance is positive inside: z = -2 is 1 past the near plane
        // at z = -1, and z = -11 is 1 beyond the far plane.
        MathAssert.Near(1f, Frustum[4].GetDistanceToPoint(new Vector3(0, 0, -2)), 1e-3f);
        MathAssert.Near(Vector3.forward, Frustum[5].normal);
        MathAssert.Near(-1f, Frustum[5].GetDistanceToPoint(new Vector3(0, 0, -11)), 1e-3f);
    }

    [Theory]
    [InlineData(0, 0, -5, 1, true)]
    [InlineData(0, 0, 5, 1, false)]
    [InlineData(6.2f, 0, -5, 1, false)]
    [InlineData(5.8f, 0, -5, 1, true)]
    [InlineData(0, 0, -10.4f, 1, true)]
    [InlineData(0, 0, -11.1f, 1, false)]
    public void TestPlanesAABB_CullsBoxesOutsideOnePlane(float x, float y, float z, float size, bool visible)
    {
        // A size 1 box reaches 0.5 each way. At x = 6.2 its inner edge, 5.7, clears the 5.5
        // half-width at z = -5.5; at 5.8 the edge is 5.3 and it stays visible.
        Assert.Equal(visible, GeometryUtility.TestPlanesAABB(Frustum, new Bounds(new Vector3(x, y, z), Vector3.one * size)));
    }

    [Fact]
    public void CalculateBounds_TransformsPoints()
    {
        var bounds = GeometryUtility.CalculateBounds([new(0, 0, 0), new(1, 2, 3)], Matrix4x4.Translate(new Vector3(10, 0, 0)));
        Assert.Equal(new Vector3(10, 0, 0), bounds.min);
        Assert.Equal(new Vector3(11, 2, 3), bounds.max);
    }
}
