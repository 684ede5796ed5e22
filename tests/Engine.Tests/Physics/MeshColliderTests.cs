/*
 * Checks MeshCollider components in a running host, casting through Engine.Physics or against one
 * collider directly. Most tests place the unit quad from QuadCollider, move, scale or copy it, and
 * compare the hit with values worked out in world space. Others cover where the mesh comes from,
 * what happens when it changes, and colliders with nothing to hit. The host is a field, so it
 * exists before a test creates game objects, and it is disposed after each test.
 */
using Engine;
using Engine.Tests.Math;
using static Engine.Tests.Physics.MeshFixtures;

namespace Engine.Tests.Physics;

public class MeshColliderTests : IDisposable
{
    private readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    private static Mesh QuadMesh()
    {
        var mesh = new Mesh { vertices = QuadVertices, triangles = QuadTriangles };
        // Each vertex uses its own x and y as texture coordinate, so the interpolated coordinate
        // of a hit must equal the local x and y of the hit point.
        mesh.uv = QuadVertices.Select(v => new Vector2(v.x, v.y)).ToArray();
        return mesh;
    }

    private static MeshCollider QuadCollider(string name = "quad")
    {
        var go = new GameObject(name);
        var collider = go.AddComponent<MeshCollider>();
        // Each call makes a new mesh, so a test that edits its vertices does not change another
        // collider.
        collider.sharedMesh = QuadMesh();
        return collider;
    }

    [Theory]
    [InlineData(0.25f, 0.5f, -5f, 1f, 0, 0.5f, 0.25f, 0.25f)]
    [InlineData(0.75f, 0.25f, 5f, -1f, 1, 0.25f, 0.25f, 0.5f)]
    public void Raycast_HitsFrontAndBackWithTriangleBarycentricAndUv(float x, float y, float z, float dz, int triangle, float b0, float b1, float b2)
    {
        var quad = QuadCollider();
        Assert.True(Engine.Physics.Raycast(new Vector3(x, y, z), new Vector3(0, 0, dz), out var hit));
        Assert.Same(quad, hit.collider);
        Assert.Equal(triangle, hit.triangleIndex);
        MathAssert.Near(new Vector3(b0, b1, b2), hit.barycentricCoordinate);
        MathAssert.Near(new Vector3(x, y, 0), hit.point);
        MathAssert.Near(5f, hit.distance);
        MathAssert.Near(new Vector3(x, y, 0), (Vector3)hit.textureCoord);
        // The front face looks towards -z: a ray from behind sees a normal along its own direction.
        MathAssert.Near(Vector3.back, hit.normal);
        // With dz = -1 the ray comes from behind, and the dot product of (0, 0, -1) with itself is
        // 1, above zero. From the front it is -1.
        Assert.Equal(dz < 0, Vector3.Dot(hit.normal, new Vector3(0, 0, dz)) > 0f);
    }

    [Theory]
    // Outward-facing tetrahedron: a ray from inside meets a back face, its normal along the ray.
    [InlineData(0.1f, 0.1f, 0.1f, true)]
    [InlineData(-1f, 0.2f, 0.2f, false)]
    public void Raycast_NormalTellsWhetherTheRayStartsInsideAClosedMesh(float x, float y, float z, bool inside)
    {
        // The solid fills x + y + z <= 1 between the axis planes. The start (0.1, 0.1, 0.1) sums
        // to 0.3 and is inside, so the ray leaves through the slanted face at x = 0.8. The start
        // at x = -1 is outside and enters through the face at x = 0, whose normal points back at
        // it.
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)],
            triangles = [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3],
        };
        new GameObject("tetrahedron").AddComponent<MeshCollider>().sharedMesh = mesh;
        Assert.True(Engine.Physics.Raycast(new Vector3(x, y, z), Vector3.right, out var hit));
        Assert.Equal(inside, Vector3.Dot(hit.normal, Vector3.right) > 0f);
    }

    [Fact]
    public void Raycast_BackFacesCanBeSwitchedOff()
    {
        QuadCollider();
        Engine.Physics.queriesHitBackfaces = false;
        Assert.False(Engine.Physics.Raycast(new Vector3(0.5f, 0.25f, 5f), Vector3.back));
        // The front must still be hit, or a switch that turned off all hits would pass as well.
        Assert.True(Engine.Physics.Raycast(new Vector3(0.5f, 0.25f, -5f), Vector3.forward));
    }

    [Fact]
    public void Raycast_ThroughRotatedAndScaledParent()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(3, 2, 1);
        var quad = QuadCollider();
        // Passing false keeps the local pose, so the parent's position, rotation and scale all act
        // on the quad.
        quad.transform.SetParent(parent, false);
        quad.transform.localPosition = new Vector3(0, 0, 1);

        // Local (0.25, 0.5, 0) of the quad: parent space (0.25, 0.5, 1), scaled (0.75, 1, 1), turned about y.
        var target = quad.transform.TransformPoint(new Vector3(0.25f, 0.5f, 0));
        // The turn takes (x, y, z) to (z, y, -x), so (0.75, 1, 1) becomes (1, 1, -0.75), and the
        // parent's position adds 10 to x.
        MathAssert.Near(new Vector3(11f, 1f, -0.75f), target);
        var origin = new Vector3(0, 1, -0.75f);
        Assert.True(Engine.Physics.Raycast(origin, Vector3.right, out var hit));
        MathAssert.Near(target, hit.point);
        // The distance is measured in world units, whatever the scale between the mesh and the
        // world.
        MathAssert.Near(11f, hit.distance);
        Assert.Equal(0, hit.triangleIndex);
        MathAssert.Near(new Vector3(0.5f, 0.25f, 0.25f), hit.barycentricCoordinate);
        // The local -z normal, turned 90° about y, is -x.
        MathAssert.Near(Vector3.left, hit.normal);
        // The local x range of 0 to 1 is scaled to 3 and turned onto -z, y is doubled, and the
        // flat side gives the box no thickness along x.
        MathAssert.Near(new Vector3(11, 0, -3), quad.bounds.min);
        MathAssert.Near(new Vector3(11, 2, 0), quad.bounds.max);
    }

    [Fact]
    public void Normal_StaysPerpendicularUnderNonUniformScale()
    {
        // A slanted triangle: under scale (1, 4, 1) its world normal is not the scaled local normal.
        var go = new GameObject("slant");
        go.transform.localScale = new Vector3(1, 4, 1);
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(0, 1, 1), new(1, 0, 0)], triangles = [0, 1, 2] };
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        Assert.True(Engine.Physics.Raycast(new Vector3(0.2f, 5, 0.5f), Vector3.down, out var hit));
        // A surface's normal is perpendicular to its edges, so transformed edges test it without
        // repeating the normal's own formula. The local normal runs along (0, 1, -1); simply
        // scaled it would be (0, 4, -1), whose product with the edge (0, 4, 1) is 15, not 0.
        var worldEdge1 = go.transform.TransformVector(new Vector3(0, 1, 1));
        var worldEdge2 = go.transform.TransformVector(new Vector3(1, 0, 0));
        MathAssert.Near(0f, Vector3.Dot(hit.normal, worldEdge1));
        MathAssert.Near(0f, Vector3.Dot(hit.normal, worldEdge2));
        MathAssert.Near(1f, hit.normal.magnitude);
        // The scale turns the local plane y = z into y = 4z, so at z = 0.5 the ray lands at y = 2.
        MathAssert.Near(2f, hit.point.y);
    }

    [Fact]
    public void Raycast_MirroredColliderKeepsItsFrontFaceNormal()
    {
        var quad = QuadCollider();
        // Mirroring reverses the winding of the corners in world space, so a normal taken from
        // their order there would flip to +z. The front must go on facing -z, and the triangle and
        // weights stay those of local (0.25, 0.5).
        quad.transform.localScale = new Vector3(-1, 1, 1);
        Assert.True(Engine.Physics.Raycast(new Vector3(-0.25f, 0.5f, -5f), Vector3.forward, out var hit));
        Assert.Equal(0, hit.triangleIndex);
        MathAssert.Near(new Vector3(0.5f, 0.25f, 0.25f), hit.barycentricCoordinate);
        MathAssert.Near(Vector3.back, hit.normal);
    }

    [Fact]
    public void AddComponent_TakesTheMeshFilterMesh()
    {
        var go = new GameObject("filtered");
        var mesh = QuadMesh();
        // The filter has to come first, because the collider takes over its mesh when it is added.
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var collider = go.AddComponent<MeshCollider>();
        Assert.Same(mesh, collider.sharedMesh);
        Assert.True(collider.Raycast(new Ray(new Vector3(0.5f, 0.5f, -1), Vector3.forward), out _, 10f));
    }

    [Fact]
    public void Instantiate_CopySharesTheMeshAndIsCastable()
    {
        var original = QuadCollider("original");
        var copy = Object.Instantiate(original.gameObject).GetComponent<MeshCollider>()!;
        // The copy starts where the original stands. Moved to x = 5 it covers 5 to 6, so the ray
        // at 5.5 can reach the copy alone.
        copy.transform.position = new Vector3(5, 0, 0);
        Assert.Same(original.sharedMesh, copy.sharedMesh);
        Assert.True(Engine.Physics.Raycast(new Vector3(5.5f, 0.5f, -1), Vector3.forward, out var hit));
        Assert.Same(copy, hit.collider);
        original.enabled = false;
        var disabledCopy = Object.Instantiate(original.gameObject).GetComponent<MeshCollider>()!;
        Assert.False(disabledCopy.enabled);
    }

    [Fact]
    public void MeshChange_IsSeenByTheNextCast()
    {
        var quad = QuadCollider();
        var ray = new Ray(new Vector3(0.5f, 0.25f, -5f), Vector3.forward);
        Assert.True(quad.Raycast(ray, out var before, 100f));
        MathAssert.Near(5f, before.distance);
        // The vertices change inside the same mesh object and the collider is not assigned again,
        // so it must notice the edit itself. The quad moves back by 2, and the distance grows from
        // 5 to 7.
        quad.sharedMesh!.vertices = QuadVertices.Select(v => v + new Vector3(0, 0, 2)).ToArray();
        Assert.True(quad.Raycast(ray, out var after, 100f));
        MathAssert.Near(7f, after.distance);
    }

    [Fact]
    public void EmptyOrMissingMesh_IsNeverHit()
    {
        // One collider has a mesh without triangles and the other has none at all. Both must be
        // passed over without an exception.
        var empty = new GameObject("empty").AddComponent<MeshCollider>();
        empty.sharedMesh = new Mesh();
        new GameObject("none").AddComponent<MeshCollider>();
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.forward)));
        Assert.False(Engine.Physics.SphereCast(new Ray(new Vector3(0, 0, -5), Vector3.forward), 1f));
        Assert.Empty(Engine.Physics.RaycastAll(new Ray(new Vector3(0, 0, -5), Vector3.forward)));
    }

    [Fact]
    public void SphereCast_AgainstScaledMesh()
    {
        var quad = QuadCollider();
        quad.transform.localScale = new Vector3(2, 2, 2);
        // The radius is in world units and does not grow with the mesh: 5 - 0.5 = 4.5, where a
        // scaled radius of 1 would give 4.
        Assert.True(Engine.Physics.SphereCast(new Vector3(1, 1, -5), 0.5f, Vector3.forward, out var hit));
        MathAssert.Near(4.5f, hit.distance);
        MathAssert.Near(new Vector3(1, 1, 0), hit.point);
        MathAssert.Near(Vector3.back, hit.normal);
        Assert.Same(quad, hit.collider);
    }

    [Fact]
    public void RaycastAll_ReportsNearestHitOfEachMeshCollider()
    {
        var (vertices, triangles) = TwoQuads();
        new GameObject("double").AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = vertices, triangles = triangles };
        var single = QuadCollider("single");
        single.transform.position = new Vector3(0, 0, 5);
        // The first collider is crossed at 1 and at 3 but reports just the nearer hit, unlike
        // RaycastAll on the tree, which returns both. The second stands at z = 5, 6 away. The
        // results are not sorted here, so the assertions also fix the order from near to far.
        var hits = Engine.Physics.RaycastAll(new Ray(new Vector3(0.5f, 0.25f, -1), Vector3.forward));
        Assert.Equal(["double", "single"], hits.Select(h => h.collider!.name));
        Assert.Equal([1f, 6f], hits.Select(h => h.distance));
    }
}
