/*
 * Checks the building, bounds, ray casts and sphere casts of MeshBvh, a search tree over the
 * triangles of a mesh. Small fixtures have answers that can be worked out by hand, while random
 * meshes are compared with a second tree whose leaf limit is int.MaxValue, so that it need not
 * split and can serve as the brute-force reference. Random draws use fixed seeds, so a failing ray
 * comes up again on the next run. The fixture meshes and random helpers come from MeshFixtures.
 */
using Engine;
using Engine.Tests.Math;
using static Engine.Tests.Physics.MeshFixtures;

namespace Engine.Tests.Physics;

public class MeshBvhTests
{
    /// <summary>
    /// Built once and shared by the tests, which only query it. It is the unit square in the plane
    /// z = 0, facing -z and cut along the diagonal x = y.
    /// </summary>
    private static readonly MeshBvh Quad = new(QuadVertices, QuadTriangles);

    /// <summary>
    /// The weights rebuild the hit point from the triangle's corners. In the second row 0.25, 0.25
    /// and 0.5 on (0, 0), (1, 1) and (1, 0) give x = 0.25 + 0.5 = 0.75 and y = 0.25. The third row
    /// hits the corner that both triangles share and expects triangle 0, with the full weight on
    /// its first corner.
    /// </summary>
    [Theory]
    // From the front (-z side): triangle 0 above the diagonal.
    [InlineData(0.25f, 0.5f, -5f, 1f, 0, 0.5f, 0.25f, 0.25f, -1f)]
    // From the back (+z side): triangle 1 below the diagonal; the normal is still the front face's, along the ray.
    [InlineData(0.75f, 0.25f, 5f, -1f, 1, 0.25f, 0.25f, 0.5f, -1f)]
    [InlineData(0f, 0f, -2f, 1f, 0, 1f, 0f, 0f, -1f)]
    public void Raycast_HitsBothFacesWithBarycentricAndTriangle(float x, float y, float z, float dz, int triangle, float b0, float b1, float b2, float normalZ)
    {
        Assert.True(Quad.Raycast(new Vector3(x, y, z), new Vector3(0, 0, dz), 100f, out var hit));
        Assert.Equal(triangle, hit.triangleIndex);
        MathAssert.Near(MathF.Abs(z), hit.distance);
        MathAssert.Near(new Vector3(x, y, 0), hit.point);
        MathAssert.Near(new Vector3(b0, b1, b2), hit.barycentricCoordinate);
        MathAssert.Near(new Vector3(0, 0, normalZ), hit.normal);
    }

    [Theory]
    [InlineData(-5f, 1f, true)]
    [InlineData(5f, -1f, false)]
    public void Raycast_WithoutBackFacesHitsOnlyFront(float z, float dz, bool expected)
    {
        Assert.Equal(expected, Quad.Raycast(new Vector3(0.5f, 0.25f, z), new Vector3(0, 0, dz), 100f, out _, hitBackFaces: false));
    }

    /// <summary>
    /// The plane is 5 away and the limit is inclusive: exactly 5 still hits. An infinite limit must
    /// work too.
    /// </summary>
    [Theory]
    [InlineData(4.99f, false)]
    [InlineData(5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Raycast_RespectsMaxDistance(float maxDistance, bool expected)
    {
        Assert.Equal(expected, Quad.Raycast(new Vector3(0.5f, 0.25f, -5f), Vector3.forward, maxDistance, out _));
    }

    /// <summary>
    /// In order: past the side of the square, pointing away from it, parallel to it at a distance
    /// of 5, and running within its own plane, which counts as a miss.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f, -5f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, -5f, 0f, 0f, -1f)]
    [InlineData(0.5f, 0.5f, -5f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 1f, 0f)]
    public void Raycast_MissesBesideBehindAndParallel(float x, float y, float z, float dx, float dy, float dz)
    {
        Assert.False(Quad.Raycast(new Vector3(x, y, z), new Vector3(dx, dy, dz), 100f, out _));
    }

    [Fact]
    public void Raycast_DistanceIsInUnitsOfDirectionLength()
    {
        Assert.True(Quad.Raycast(new Vector3(0.5f, 0.25f, -5f), new Vector3(0, 0, 2), 100f, out var hit));
        // The direction is not normalized: 5 units of space at length 2 make 2.5, and origin +
        // direction * distance still gives the hit point.
        MathAssert.Near(2.5f, hit.distance);
        MathAssert.Near(new Vector3(0.5f, 0.25f, 0), hit.point);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryTriangleCrossed()
    {
        var (vertices, triangles) = TwoQuads();
        var bvh = new MeshBvh(vertices, triangles);
        var hits = new List<MeshBvhHit>();
        // The quads lie at z = 0 and z = 2, so from z = -1 they are 1 and 3 away. The results are
        // sorted before comparing, since the test does not rely on the order in which the tree
        // finds them.
        Assert.Equal(2, bvh.RaycastAll(new Vector3(0.25f, 0.5f, -1f), Vector3.forward, 100f, hits));
        Assert.Equal([1f, 3f], hits.Select(h => h.distance).OrderBy(d => d));
        Assert.Equal([0, 2], hits.Select(h => h.triangleIndex).OrderBy(i => i));
        hits.Clear();
        // The limit of 2 lies between the two quads, so the returned count must fall to one.
        Assert.Equal(1, bvh.RaycastAll(new Vector3(0.25f, 0.5f, -1f), Vector3.forward, 2f, hits));
    }

    [Fact]
    public void Raycast_FindsNoCrackAlongSharedEdges()
    {
        // A tilted flat grid, so any ray through the plane inside the grid must hit one of its triangles; every ray
        // is aimed from far away at a point of an edge that two triangles share (away from its ends).
        const int cells = 20;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i <= cells; i++)
            for (var j = 0; j <= cells; j++)
                vertices.Add(new Vector3(i * 0.37f, j * 0.29f, 0.3f * i + 0.2f * j));
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                // Each row holds 21 vertices. For i = 2 and j = 3 the corners are a = 45, b = 46,
                // c = 66 and d = 67, and the triangles (45, 46, 67) and (45, 67, 66) share the
                // diagonal from a to d.
                int a = i * (cells + 1) + j, b = a + 1, c = a + cells + 1, d = c + 1;
                triangles.AddRange([a, b, d, a, d, c]);
            }
        var bvh = new MeshBvh([.. vertices], [.. triangles]);
        var random = new System.Random(4);
        for (var k = 0; k < 20000; k++)
        {
            // Starting at 1 keeps vertex a off the first row and column, where an edge running
            // along the border would belong to one triangle only.
            var i = random.Next(1, cells);
            var j = random.Next(1, cells);
            // The cell's diagonal, or the edge it shares with the cell below or to the left (in other leaves, maybe).
            var a = i * (cells + 1) + j;
            var end = (k % 3) switch { 0 => a + cells + 2, 1 => a + 1, _ => a + cells + 1 };
            var target = Vector3.Lerp(vertices[a], vertices[end], Next(random, 0.05f, 0.95f));
            var origin = target + RandomDirection(random) * Next(random, 5f, 500f) + new Vector3(0, 0, -600f);
            // The direction reaches from the origin to the target, so the hit is at distance 1
            // however far away the ray starts. The limit of 2 leaves room for rounding.
            Assert.True(bvh.Raycast(origin, target - origin, 2f, out _), $"ray {k} slipped through an edge of cell {i}, {j}");
        }
    }

    [Fact]
    public void EmptyMesh_HasNoHitsAndEmptyBounds()
    {
        var bvh = new MeshBvh([], []);
        Assert.False(bvh.Raycast(Vector3.zero, Vector3.forward, 100f, out _));
        Assert.False(bvh.SphereCast(Vector3.zero, Vector3.forward, 1f, 100f, out _));
        Assert.Equal(0, bvh.RaycastAll(Vector3.zero, Vector3.forward, 100f, []));
        // Bounds without triangles must collapse to zero size, not stay at some inverted or
        // infinite start value.
        Assert.Equal(Vector3.zero, bvh.bounds.size);
    }

    [Fact]
    public void DegenerateTriangles_AreNeverHitAndKeepIndices()
    {
        Vector3[] vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(0, 1, 0)];
        // Triangle 0 repeats a corner, triangle 1 is a line, triangle 2 is real.
        int[] triangles = [0, 0, 1, 0, 1, 2, 0, 3, 1];
        var bvh = new MeshBvh(vertices, triangles);
        // Triangles that can't be hit still count, so a reported index keeps pointing into the
        // caller's own array.
        Assert.Equal(3, bvh.triangleCount);
        Assert.True(bvh.Raycast(new Vector3(0.2f, 0.2f, -1), Vector3.forward, 10f, out var hit));
        Assert.Equal(2, hit.triangleIndex);
        // The point (1.5, 0) lies on the line that triangle 1 collapses to, and outside triangle
        // 2, which ends at x = 1.
        Assert.False(bvh.Raycast(new Vector3(1.5f, 0f, -1), Vector3.forward, 10f, out _));
    }

    [Fact]
    public void NonFiniteTriangles_AreLeftOutWithoutSpoilingTheRest()
    {
        var (vertices, triangles) = RandomSoup(200, seed: 1);
        // Vertices 0 and 4 belong to triangles 0 and 1, as each triangle of the soup has three
        // vertices of its own.
        vertices[0] = new Vector3(float.NaN, 0, 0);
        vertices[4] = new Vector3(0, float.PositiveInfinity, 0);
        var bvh = new MeshBvh(vertices, triangles);
        var bruteForce = new MeshBvh(vertices, triangles, maxLeafTriangles: int.MaxValue);
        // One NaN or infinite component would make the squared length non-finite, so this single
        // check covers all three axes.
        Assert.True(float.IsFinite(bvh.bounds.size.sqrMagnitude));
        var random = new System.Random(2);
        for (var i = 0; i < 200; i++)
        {
            var origin = new Vector3(Next(random, -8, 8), Next(random, -8, 8), -20);
            var expected = bruteForce.Raycast(origin, Vector3.forward, 100f, out var expectedHit);
            Assert.Equal(expected, bvh.Raycast(origin, Vector3.forward, 100f, out var hit));
            if (expected) Assert.Equal(expectedHit.triangleIndex, hit.triangleIndex);
            // The reference is built from the same spoiled vertices and could share a mistake, so
            // the two bad triangles are also ruled out directly.
            Assert.False(expected && hit.triangleIndex < 2);
        }
    }

    [Fact]
    public void Build_RejectsIndexOutsideVertices()
    {
        // Four vertices allow the indices 0 to 3, so 4 is the first one out of range.
        var error = Assert.Throws<ArgumentException>(() => new MeshBvh(QuadVertices, [0, 1, 4]));
        Assert.Contains("outside the 4 vertices", error.Message);
    }

    [Fact]
    public void Build_RejectsIndexCountNotMultipleOfThree()
    {
        Assert.Throws<ArgumentException>(() => new MeshBvh(QuadVertices, [0, 1]));
    }

    [Fact]
    public void Bounds_CoverTheMesh()
    {
        var (vertices, triangles) = TwoQuads();
        var bounds = new MeshBvh(vertices, triangles).bounds;
        Assert.Equal(Vector3.zero, bounds.min);
        Assert.Equal(new Vector3(1, 1, 2), bounds.max);
    }

    [Fact]
    public void SphereCast_FaceContactStopsOneRadiusShort()
    {
        // The distance is the travel of the centre, 5 - 0.5 = 4.5, while the point is the contact
        // on the surface. At (0.75, 0.5) that is below the diagonal, hence triangle 1.
        Assert.True(Quad.SphereCast(new Vector3(0.75f, 0.5f, -5f), Vector3.forward, 0.5f, 100f, out var hit));
        MathAssert.Near(4.5f, hit.distance);
        MathAssert.Near(new Vector3(0.75f, 0.5f, 0), hit.point);
        MathAssert.Near(Vector3.back, hit.normal);
        Assert.Equal(1, hit.triangleIndex);
    }

    [Fact]
    public void SphereCast_GrazesTheEdge()
    {
        // The centre passes 0.49 in front of the plane; the sphere (radius 0.5) touches the edge x = 0 first.
        Assert.True(Quad.SphereCast(new Vector3(-5f, 0.5f, -0.49f), Vector3.right, 0.5f, 100f, out var hit));
        // At contact the centre is one radius from the edge, 0.49 of it along z. That leaves
        // sqrt(0.25 - 0.2401), about 0.0995, along x, so the sphere stops after about 4.9005. The
        // normal points from the contact to the centre, divided by the radius to get length 1.
        var reach = MathF.Sqrt(0.5f * 0.5f - 0.49f * 0.49f);
        MathAssert.Near(5f - reach, hit.distance);
        MathAssert.Near(new Vector3(0f, 0.5f, 0f), hit.point);
        MathAssert.Near(new Vector3(-reach, 0f, -0.49f) / 0.5f, hit.normal);
    }

    [Fact]
    public void SphereCast_PassingJustClearMisses()
    {
        Assert.False(Quad.SphereCast(new Vector3(-5f, 0.5f, -0.51f), Vector3.right, 0.5f, 100f, out _));
    }

    [Fact]
    public void SphereCast_TouchesTheCorner()
    {
        // The sphere moves within the plane of the quad towards its corner at the origin. The way
        // there is 3 * sqrt(2), about 4.243, and contact comes one radius earlier, at about 3.743.
        var direction = new Vector3(1, 1, 0).normalized;
        Assert.True(Quad.SphereCast(new Vector3(-3f, -3f, 0f), direction, 0.5f, 100f, out var hit));
        MathAssert.Near(3f * MathF.Sqrt(2f) - 0.5f, hit.distance);
        MathAssert.Near(Vector3.zero, hit.point);
        MathAssert.Near(-direction, hit.normal);
    }

    [Fact]
    public void SphereCast_IgnoresTrianglesOverlappedAtStart()
    {
        var (vertices, triangles) = TwoQuads();
        var bvh = new MeshBvh(vertices, triangles);
        // The centre starts 0.2 from the first quad, less than the radius, so that quad is passed
        // over. The second at z = 2 is touched after 2 - 0.2 - 0.5 = 1.3.
        Assert.True(bvh.SphereCast(new Vector3(0.5f, 0.25f, 0.2f), Vector3.forward, 0.5f, 100f, out var hit));
        Assert.Equal(3, hit.triangleIndex);
        MathAssert.Near(1.3f, hit.distance);
    }

    [Fact]
    public void SphereCast_RespectsMaxDistance()
    {
        // Contact would come at 4.5. The limit applies to the travel of the centre, so 4.4 falls
        // just short.
        Assert.False(Quad.SphereCast(new Vector3(0.5f, 0.5f, -5f), Vector3.forward, 0.5f, 4.4f, out _));
    }

    /// <summary>
    /// The larger mesh gets fewer rays, because the reference has to go through its triangles for
    /// each one.
    /// </summary>
    [Theory]
    [InlineData(3000, 7, 2000)]
    // Big enough for the halves of the upper levels to be built in parallel.
    [InlineData(60000, 8, 300)]
    public void Raycast_MatchesBruteForceOnRandomMesh(int triangleCount, int seed, int rayCount)
    {
        var (vertices, triangles) = RandomSoup(triangleCount, seed);
        var tree = new MeshBvh(vertices, triangles);
        var bruteForce = new MeshBvh(vertices, triangles, maxLeafTriangles: int.MaxValue);
        var random = new System.Random(11);
        var hitCount = 0;
        for (var i = 0; i < rayCount; i++)
        {
            var origin = new Vector3(Next(random, -8, 8), Next(random, -8, 8), Next(random, -8, 8));
            var direction = RandomDirection(random);
            var maxDistance = Next(random, 1f, 20f);
            var expectedHit = bruteForce.Raycast(origin, direction, maxDistance, out var expected);
            Assert.Equal(expectedHit, tree.Raycast(origin, direction, maxDistance, out var actual));
            if (!expectedHit) continue;
            hitCount++;
            Assert.Equal(expected.triangleIndex, actual.triangleIndex);
            // The distances are compared exactly: the shape of the tree may decide which triangles
            // are tested, but not the result computed for one.
            Assert.Equal(expected.distance, actual.distance);
            var expectedAll = new List<MeshBvhHit>();
            var actualAll = new List<MeshBvhHit>();
            bruteForce.RaycastAll(origin, direction, maxDistance, expectedAll);
            tree.RaycastAll(origin, direction, maxDistance, actualAll);
            Assert.Equal(expectedAll.Select(h => h.triangleIndex).Order(), actualAll.Select(h => h.triangleIndex).Order());
        }
        // Agreement means little if nearly all rays miss or nearly all hit. For 2000 rays this
        // demands 200 to 1900 hits, for 300 rays 30 to 285.
        Assert.InRange(hitCount, rayCount / 10, rayCount * 95 / 100);
    }

    [Fact]
    public void SphereCast_MatchesBruteForceOnRandomMesh()
    {
        var (vertices, triangles) = RandomSoup(1000, seed: 3);
        var tree = new MeshBvh(vertices, triangles);
        var bruteForce = new MeshBvh(vertices, triangles, maxLeafTriangles: int.MaxValue);
        var random = new System.Random(5);
        var hitCount = 0;
        for (var i = 0; i < 500; i++)
        {
            var origin = new Vector3(Next(random, -8, 8), Next(random, -8, 8), Next(random, -8, 8));
            var direction = RandomDirection(random);
            var radius = Next(random, 0.01f, 0.5f);
            var expectedHit = bruteForce.SphereCast(origin, direction, radius, 30f, out var expected);
            Assert.Equal(expectedHit, tree.SphereCast(origin, direction, radius, 30f, out var actual));
            if (!expectedHit) continue;
            hitCount++;
            Assert.Equal(expected.triangleIndex, actual.triangleIndex);
            Assert.Equal(expected.distance, actual.distance);
            // The contact lies on the sphere's surface at the reported distance.
            MathAssert.Near(radius, (origin + direction * actual.distance - actual.point).magnitude, 1e-3f);
        }
        Assert.InRange(hitCount, 50, 495);
    }
}
