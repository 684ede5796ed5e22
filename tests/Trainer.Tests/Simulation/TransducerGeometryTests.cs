/*
 * Pins the scan geometry of phased, curved and linear transducers to values worked out by hand,
 * and then checks the shapes drawn from it. The first tests cover Line, PointAt, its inverse
 * Locate and the bounding rectangle. The later ones feed a geometry to SectorMesh and BeamOutline
 * and check their points against the same dimensions. Throughout, lateral runs from -1 to 1
 * between the edge lines and depth is in millimetres along a line.
 */
using Engine;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>Where each transducer's scanlines start and point, how wide its image is with depth, and the outlines drawn from it.</summary>
public class TransducerGeometryTests
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so the sines and cosines are written out
    /// instead of computed.
    /// </summary>
    const float Sin30 = 0.5f, Cos30 = 0.8660254f, Sin45 = 0.70710678f;

    [Theory]
    // Phased: every line leaves the face's centre.
    [InlineData(TransducerType.Phased, 90, -1, 0, 0, -Sin45, Sin45)]
    [InlineData(TransducerType.Phased, 90, 0, 0, 0, 0, 1)]
    [InlineData(TransducerType.Phased, 90, 1, 0, 0, Sin45, Sin45)]
    // Curved: lines are radii of the 55 mm face; the edge lines leave the face 27.5 mm aside and 7.37 mm up.
    [InlineData(TransducerType.Curved, 60, -1, -27.5f, 55 * Cos30 - 55, -Sin30, Cos30)]
    [InlineData(TransducerType.Curved, 60, 0, 0, 0, 0, 1)]
    [InlineData(TransducerType.Curved, 60, 1, 27.5f, 55 * Cos30 - 55, Sin30, Cos30)]
    // Linear: parallel lines across the 46 mm face, whatever the angle says.
    [InlineData(TransducerType.Linear, 90, -1, -23, 0, 0, 1)]
    [InlineData(TransducerType.Linear, 0, -0.5f, -11.5f, 0, 0, 1)]
    [InlineData(TransducerType.Linear, 0, 1, 23, 0, 0, 1)]
    public void Line_StartsOnTheFaceAndPointsIntoThePatient(TransducerType type, float fov, float lateral,
        float originX, float originZ, float directionX, float directionZ)
    {
        // Lateral scales half the opening angle: 1 in a 90° fan is 45°. For the linear array it
        // scales half the face instead, so -0.5 gives -0.5 * 23 = -11.5 mm.
        var geometry = new ScanGeometry(fov, 0, 100, type);

        geometry.Line(lateral, out var ox, out var oz, out var dx, out var dz);

        Assert.Equal(originX, ox, 3);
        Assert.Equal(originZ, oz, 3);
        // Expected directions have unit length, which is what lets depth be measured in
        // millimetres along the line.
        Assert.Equal(directionX, dx, 4);
        Assert.Equal(directionZ, dz, 4);
    }

    /// <summary>
    /// The width is the straight chord between the edge lines. Phased at 100 mm: 2 * 100 * sin 45°
    /// = 141.421. Curved at 100 mm: 2 * (55 + 100) * sin 30° = 155, the radius of the face being
    /// added to the depth.
    /// </summary>
    [Theory]
    [InlineData(TransducerType.Phased, 90, 0, 0)]
    [InlineData(TransducerType.Phased, 90, 100, 141.421f)]
    [InlineData(TransducerType.Curved, 60, 0, 55)]
    [InlineData(TransducerType.Curved, 60, 100, 155)]
    [InlineData(TransducerType.Linear, 0, 0, 46)]
    [InlineData(TransducerType.Linear, 75, 60, 46)]
    public void ImageWidth_BetweenTheEdgeLinesAtADepth(TransducerType type, float fov, float depthMm, float widthMm)
    {
        var geometry = new ScanGeometry(fov, 0, 160, type);

        var (leftX, leftZ) = geometry.PointAt(-1, depthMm);
        var (rightX, rightZ) = geometry.PointAt(1, depthMm);

        Assert.Equal(widthMm, MathF.Sqrt((rightX - leftX) * (rightX - leftX) + (rightZ - leftZ) * (rightZ - leftZ)), 2);
        // The edge lines mirror each other, so both ends of the chord must lie equally deep.
        Assert.Equal(leftZ, rightZ, 4);
    }

    [Theory]
    [InlineData(TransducerType.Phased, 90)]
    [InlineData(TransducerType.Curved, 65)]
    [InlineData(TransducerType.Linear, 0)]
    public void Locate_UndoesPointAt_AndKnowsTheImagesEdges(TransducerType type, float fov)
    {
        var geometry = new ScanGeometry(fov, 10, 120, type);
        // The values include the exact limits, so Locate has to count the edges as inside even
        // after the rounding in PointAt.
        foreach (var lateral in new[] { -1f, -0.3f, 0f, 0.8f, 1f })
        foreach (var depth in new[] { 10f, 55f, 120f })
        {
            var (x, z) = geometry.PointAt(lateral, depth);
            Assert.True(geometry.Locate(x, z, out var foundLateral, out var foundDepth), $"({lateral}, {depth}) is in the image");
            Assert.Equal(lateral, foundLateral, 3);
            Assert.Equal(depth, foundDepth, 2);
        }
        (float x, float z) Point(float lateral, float depth) => geometry.PointAt(lateral, depth);
        // PointAt has to extrapolate beyond the image for these checks to work. Together with the
        // loop above they bound any tolerance at the edges: less than 0.1 mm in depth and less
        // than 0.01 in lateral.
        Assert.False(geometry.Contains(Point(0, 9.9f).x, Point(0, 9.9f).z));
        Assert.False(geometry.Contains(Point(0, 120.1f).x, Point(0, 120.1f).z));
        Assert.False(geometry.Contains(Point(1.01f, 60).x, Point(1.01f, 60).z));
        Assert.False(geometry.Contains(Point(-1.01f, 60).x, Point(-1.01f, 60).z));
    }

    /// <summary>
    /// The far ends of the edge lines set the width: 160 * sin 45° = 113.137 and 155 * sin 30° =
    /// 77.5. The near edge is the smallest z, found at the sides and not in the centre: 10 * cos
    /// 45° = 7.071 for the phased fan, and a negative value for the curved face, whose sides lie
    /// behind its middle.
    /// </summary>
    [Theory]
    [InlineData(TransducerType.Phased, 90, 10, 160, 113.137f, 7.071f)]
    [InlineData(TransducerType.Curved, 60, 0, 100, 77.5f, 55 * Cos30 - 55)]
    [InlineData(TransducerType.Linear, 0, 0, 50, 23, 0)]
    public void BoundingRectangle_HoldsTheWholeImage(TransducerType type, float fov, float min, float max, float halfWidthMm, float nearEdgeMm)
    {
        var geometry = new ScanGeometry(fov, min, max, type);

        Assert.Equal(halfWidthMm, geometry.HalfWidthMm, 2);
        Assert.Equal(nearEdgeMm, geometry.NearEdgeMm, 2);
    }

    [Fact]
    public void SectorMesh_OfALinearArray_IsARectangleAsWideAsTheFace()
    {
        var geometry = new ScanGeometry(0, 0, 50, TransducerType.Linear);
        var vertices = new Vector3[SectorMesh.VertexCount];

        SectorMesh.FillVertices(geometry, vertices);

        // Each ray owns two vertices, the near one at 2 * i and the far one at 2 * i + 1, and
        // depth goes into y. Dividing by Rays - 1 puts the first ray at -23 and the last at 23.
        for (var i = 0; i < SectorMesh.Rays; i++)
        {
            var x = -23f + 46f * i / (SectorMesh.Rays - 1);
            Assert.Equal(new Vector3(x, 0, 0), vertices[2 * i], new Vector3Comparer(1e-3f));
            Assert.Equal(new Vector3(x, 50, 0), vertices[2 * i + 1], new Vector3Comparer(1e-3f));
        }
    }

    [Fact]
    public void SectorMesh_OfACurvedArray_StartsOnTheConvexFace()
    {
        var geometry = new ScanGeometry(60, 0, 100, TransducerType.Curved);
        var vertices = new Vector3[SectorMesh.VertexCount];

        SectorMesh.FillVertices(geometry, vertices);

        // Every inner vertex lies on the face, 55 mm from the virtual apex behind the skin; the outer ones 155 mm.
        var apex = new Vector3(0, -55, 0);
        for (var i = 0; i < SectorMesh.Rays; i++)
        {
            Assert.Equal(55f, (vertices[2 * i] - apex).magnitude, 3);
            Assert.Equal(155f, (vertices[2 * i + 1] - apex).magnitude, 3);
        }
        // Index 100 is the near vertex of ray 50, expected to be the middle one; the index depends
        // on the number of rays.
        Assert.Equal(new Vector3(0, 0, 0), vertices[100], new Vector3Comparer(1e-4f));
    }

    [Theory]
    [InlineData(TransducerType.Phased, 90, 10, 160)]
    [InlineData(TransducerType.Curved, 65, 0, 150)]
    [InlineData(TransducerType.Linear, 0, 0, 50)]
    public void BeamOutline_RunsAlongTheNearEdgeThenBackAlongTheFarEdge(TransducerType type, float fov, float min, float max)
    {
        var geometry = new ScanGeometry(fov, min, max, type);

        // The points form one loop, so the far edge must be listed in the opposite direction or
        // the outline would cross itself.
        var points = BeamOutline.Outline(geometry);

        var half = points.Length / 2;
        for (var i = 0; i < points.Length; i++)
        {
            Assert.True(geometry.Locate(points[i].x, points[i].y, out var lateral, out var depth), $"point {i} lies on the image");
            Assert.Equal(i < half ? min : max, depth, 2);
            // With ten points, half is 5: points 0 to 4 run from -1 to 1 on the near edge and
            // points 5 to 9 from 1 back to -1 on the far edge.
            Assert.Equal(i < half ? -1 + 2f * i / (half - 1) : 1 - 2f * (i - half) / (half - 1), lateral, 3);
        }
        // Half of the 46 mm face, plus a little for rounding.
        if (type == TransducerType.Linear)
            Assert.All(points, p => Assert.InRange(MathF.Abs(p.x), 0f, 23.001f));
    }
}

/// <summary>Equality of vectors within a tolerance per component.</summary>
file sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.x - b.x) <= tolerance && MathF.Abs(a.y - b.y) <= tolerance && MathF.Abs(a.z - b.z) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash, and closeness within a tolerance cannot be
    /// split into hash groups, so one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
