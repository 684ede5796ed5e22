/*
 * Checks the triangles that UiGeometry.RadialFill puts into the caller's lists: how much area they
 * cover, to which side they sweep, and how texture coordinates follow positions. The position list
 * is read as plain triples of corners with no index list, and Area reduces it to one number to
 * compare with the filled share.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UiGeometryTests
{
    /// <summary>
    /// Sums half the absolute cross product of two edges per triple, so winding does not matter,
    /// but overlapping triangles count twice. Corners (0,0), (1,0), (0,1) give 0.5.
    /// </summary>
    private static float Area(List<Vector2> triangles)
    {
        float area = 0;
        for (int i = 0; i < triangles.Count; i += 3)
        {
            Vector2 a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
        }
        return area;
    }

    // The sweep is uniform in angle, so the covered area equals the amount at whole eighths of a turn.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.125f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.625f, 3)]
    [InlineData(1f, 0)]
    public void RadialFill_CoversTheFilledShareOfTheSquare(float amount, int origin)
    {
        var positions = new List<Vector2>();
        var uvs = new List<Vector2>();

        UiGeometry.RadialFill(new Rect(10, 20, 100, 100), new Rect(0, 0, 1, 1), amount, origin, clockwise: true, positions, uvs);

        // The square holds 100 × 100 = 10000 units, so an amount of 0.125 expects 1250.
        Assert.Equal(amount * 10000, Area(positions), 1);
        Assert.Equal(positions.Count, uvs.Count);
        Assert.Equal(0, positions.Count % 3);
    }

    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void RadialFill_QuarterFromTheTop_SweepsTowardsTheClockwiseSide(bool clockwise, float side)
    {
        var positions = new List<Vector2>();

        UiGeometry.RadialFill(new Rect(-1, -1, 2, 2), new Rect(0, 0, 1, 1), 0.25f, (int)Image.Origin360.Top, clockwise, positions, new List<Vector2>());

        // A quarter turn from 12 o'clock ends at 3 o'clock when clockwise (x > 0), at 9 o'clock otherwise.
        Assert.All(positions, p => Assert.True(p.x * -side >= -1e-5f, $"{p} is on the wrong side"));
        // The sweep must reach the middle of the edge: with side -1 that point is (1, 0).
        Assert.Contains(positions, p => MathF.Abs(p.x + side) < 1e-4f && MathF.Abs(p.y) < 1e-4f);
    }

    [Fact]
    public void RadialFill_MapsUvsLikePositions()
    {
        var positions = new List<Vector2>();
        var uvs = new List<Vector2>();

        // The uv rect is the texture's right half, so x = 100 of 200 maps to u = 0.75.
        UiGeometry.RadialFill(new Rect(0, 0, 200, 100), new Rect(0.5f, 0, 0.5f, 1), 1, 0, true, positions, uvs);

        for (int i = 0; i < positions.Count; i++)
            Assert.Equal(new Vector2(0.5f + positions[i].x / 200 * 0.5f, positions[i].y / 100), uvs[i]);
    }
}
