/*
 * Checks the geometry types against hand-computed cases: boxes, rays, planes, rectangles and small
 * vector helpers. Several cases sit exactly on an edge, and the types differ there: Bounds that
 * only touch still intersect, while a Rect excludes its right edge and rectangles that only touch
 * do not overlap. Results that may carry rounding are compared with MathAssert.Near, the others
 * exactly.
 */
using Engine;

namespace Engine.Tests.Math;

public class GeometryTests
{
    [Fact]
    public void Bounds_EncapsulateGrowsToIncludePoints()
    {
        var b = new Bounds(Vector3.zero, Vector3.zero);
        // The zero-size box already holds its centre, so the origin stays included: y runs from 0
        // to 2 although both added points lie elsewhere.
        b.Encapsulate(new Vector3(1, 2, 3));
        b.Encapsulate(new Vector3(-1, 0, 0));
        Assert.Equal(new Vector3(-1, 0, 0), b.min);
        Assert.Equal(new Vector3(1, 2, 3), b.max);
        Assert.Equal(new Vector3(0, 1, 1.5f), b.center);
        Assert.True(b.Contains(new Vector3(0.5f, 1, 1)));
        Assert.False(b.Contains(new Vector3(0.5f, 3, 1)));
    }

    [Theory]
    [InlineData(-5, 0, 0, 1, 0, 0, true, 4)]
    [InlineData(0, 0, 0, 1, 0, 0, true, -1)]
    [InlineData(-5, 2, 0, 1, 0, 0, false, 0)]
    [InlineData(5, 0, 0, 1, 0, 0, false, 0)]
    [InlineData(-5, -5, 0, 1, 1, 0, true, 5.656854f)]
    public void Bounds_IntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var b = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        // The box reaches from -1 to 1. A start at its centre gives -1, the entry face behind the
        // ray. The diagonal direction is normalised, so that distance is 4 × √2 = 5.657, not 4; a
        // miss gives 0.
        Assert.Equal(hit, b.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d));
        MathAssert.Near(distance, d, 1e-4f);
    }

    [Fact]
    public void Bounds_IntersectsAndClosestPoint()
    {
        var a = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        // This box spans x 1 to 2, so it shares just the face at x = 1.
        Assert.True(a.Intersects(new Bounds(new Vector3(1.5f, 0, 0), Vector3.one)));
        Assert.False(a.Intersects(new Bounds(new Vector3(3f, 0, 0), Vector3.one)));
        Assert.Equal(new Vector3(1, 0.5f, -1), a.ClosestPoint(new Vector3(4, 0.5f, -9)));
        Assert.Equal(9f, a.SqrDistance(new Vector3(4, 0, 0)));
    }

    [Fact]
    public void Ray_NormalisesDirection()
    {
        var ray = new Ray(Vector3.one, new Vector3(0, 0, 5));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(new Vector3(1, 1, 3), ray.GetPoint(2));
    }

    [Theory]
    [InlineData(0, 5, 0, 0, -1, 0, true, 3)]
    [InlineData(0, 5, 0, 0, 1, 0, false, -3)]
    [InlineData(0, 5, 0, 1, 0, 0, false, 0)]
    public void Plane_Raycast(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float enter)
    {
        var plane = new Plane(Vector3.up, new Vector3(0, 2, 0));
        // The plane is y = 2. A ray pointing away returns false yet still sets the distance to -3;
        // a parallel one gives 0.
        Assert.Equal(hit, plane.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var e));
        MathAssert.Near(enter, e);
    }

    [Fact]
    public void Plane_DistanceSideAndClosestPoint()
    {
        var plane = new Plane(new Vector3(0, 2, 0), new Vector3(0, 2, 0));
        // The normal is scaled to length 1 first; with the raw (0, 2, 0) the distance would be -4.
        Assert.Equal(-2f, plane.distance);
        Assert.Equal(3f, plane.GetDistanceToPoint(new Vector3(7, 5, 1)));
        Assert.True(plane.GetSide(new Vector3(0, 3, 0)));
        Assert.False(plane.SameSide(new Vector3(0, 3, 0), new Vector3(0, 1, 0)));
        Assert.Equal(new Vector3(7, 2, 1), plane.ClosestPointOnPlane(new Vector3(7, 5, 1)));
    }

    [Fact]
    public void Plane_ThreePointsUseClockwiseWinding()
    {
        // Order matters: swapping the last two points would turn the normal to face down.
        var plane = new Plane(Vector3.zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0));
        Assert.Equal(Vector3.up, plane.normal);
    }

    [Fact]
    public void Rect_EdgesAndContains()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.Equal(40f, r.xMax);
        Assert.Equal(60f, r.yMax);
        Assert.Equal(new Vector2(25, 40), r.center);
        Assert.True(r.Contains(new Vector2(10, 20)));
        Assert.False(r.Contains(new Vector2(40, 30)));
        // Moving xMin keeps xMax at 40, so the width grows from 30 to 40.
        r.xMin = 0;
        Assert.Equal(40f, r.width);
        Assert.Equal(40f, r.xMax);
        Assert.True(r.Overlaps(Rect.MinMaxRect(35, 55, 50, 70)));
        Assert.False(r.Overlaps(Rect.MinMaxRect(40, 20, 50, 70)));
        Assert.Equal(new Vector2(20, 40), Rect.NormalizedToPoint(r, new Vector2(0.5f, 0.5f)));
    }

    [Fact]
    public void VectorInts_ConvertAndRound()
    {
        // Halves round to the even neighbour, so 2.5 gives 2 and not 3.
        Assert.Equal(new Vector2Int(2, -2), Vector2Int.RoundToInt(new Vector2(2.5f, -2.5f)));
        Assert.Equal(new Vector3Int(1, -3, 0), Vector3Int.FloorToInt(new Vector3(1.9f, -2.1f, 0.5f)));
        Vector3 v = new Vector3Int(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.Equal(5f, new Vector2Int(3, 4).magnitude);
    }

    [Fact]
    public void Vector2_AnglesAndPerpendicular()
    {
        Assert.Equal(new Vector2(-1, 0), Vector2.Perpendicular(Vector2.up));
        MathAssert.Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 1e-3f);
        MathAssert.Near(-90f, Vector2.SignedAngle(Vector2.up, Vector2.right), 1e-3f);
        Vector2 fromV3 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector2(1, 2), fromV3);
    }
}
