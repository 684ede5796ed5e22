/*
 * Checks Mesh data and the components that use it: MeshFilter, SkinnedMeshRenderer and
 * MeshRenderer. Tests assign vertices before triangles, because indices are validated against the
 * current vertex count; rejected input leaves the old data in place. Copies are the other theme:
 * mesh on a filter makes a private copy once, and later writes to either mesh must not reach the
 * other. Most expected numbers follow from small hand-written meshes or from boxes centred on the
 * origin.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class MeshTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    [Fact]
    public void SetVertices_RecalculatesBoundsAndBumpsVersion()
    {
        var mesh = new Mesh();
        var before = mesh.version;

        mesh.vertices = [new(1, 2, 3), new(-1, 0, 5), new(3, -2, 4)];

        // Per axis, x runs from -1 to 3, y from -2 to 2 and z from 3 to 5, which gives the centre
        // as midpoints and the size as differences.
        Assert.Equal(new Vector3(1, 0, 4), mesh.bounds.center);
        Assert.Equal(new Vector3(4, 4, 2), mesh.bounds.size);
        Assert.True(mesh.version > before);
    }

    [Fact]
    public void RecalculateNormals_AreaWeightedPerVertex()
    {
        // Two triangles in the z = 0 plane, clockwise seen from −z, so their normals face −z (Unity's winding).
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };

        mesh.RecalculateNormals();

        Assert.All(mesh.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    [Fact]
    public void RecalculateNormals_SharedCornerAveragesFaces()
    {
        // A corner shared by a face looking −z (area 0.5) and one looking −x (area 2): the sum is weighted by area.
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 0, 2), new(0, 2, 0)],
            triangles = [0, 1, 2, 0, 3, 4],
        };

        mesh.RecalculateNormals();

        // Without the area weights the result would be about (-0.71, 0, -0.71); with them it is
        // about (-0.97, 0, -0.24).
        var expected = new Vector3(-2f, 0f, -0.5f).normalized;
        var n = mesh.normals[0];
        Assert.Equal(expected.x, n.x, 5);
        Assert.Equal(expected.y, n.y, 5);
        Assert.Equal(expected.z, n.z, 5);
    }

    [Fact]
    public void SubMeshes_TrianglesConcatenateAndMergeToOne()
    {
        var mesh = TestMeshes.Box(Vector3.one);
        var all = mesh.triangles;
        mesh.subMeshCount = 2;
        // The cut at 18 indices falls on a triangle boundary, since 18 / 3 = 6.
        mesh.SetTriangles(all[..18], 0);
        mesh.SetTriangles(all[18..], 1);

        Assert.Equal(all, mesh.triangles);
        Assert.Equal(all[18..], mesh.GetTriangles(1));

        // The slicer's merge: sub-mesh 0 takes every triangle, then one sub-mesh remains.
        mesh.SetTriangles(mesh.triangles, 0);
        mesh.subMeshCount = 1;
        Assert.Equal(all, mesh.GetTriangles(0));
        Assert.Equal(1, mesh.subMeshCount);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 9 }, "out of bounds")]
    public void SetTriangles_InvalidIndices_AreRejectedAndLogged(int[] indices, string reason)
    {
        // With three vertices the valid indices are 0 to 2, so index 9 is out of range, and two
        // indices do not make a triangle.
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.one, Vector3.up] };
        mesh.triangles = [0, 1, 2];

        mesh.SetTriangles(indices, 0);

        Assert.Equal([0, 1, 2], mesh.triangles);
        Assert.True(host.context.log.Contains(reason, LogType.Error));
    }

    [Fact]
    public void SetVertices_FewerThanTrianglesUse_IsRejected()
    {
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.one, Vector3.up], triangles = [0, 1, 2] };

        // The triangle still uses index 2, so accepting a single vertex would leave it pointing
        // past the end.
        mesh.vertices = [Vector3.zero];

        Assert.Equal(3, mesh.vertexCount);
    }

    [Fact]
    public void Normals_WrongLength_AreRejected()
    {
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.one] };

        mesh.normals = [Vector3.up];

        // Normals must match the vertex count, here one against two. None were set before, so the
        // array stays empty.
        Assert.Empty(mesh.normals);
    }

    [Fact]
    public void Clear_RemovesEverything()
    {
        var mesh = TestMeshes.Box(Vector3.one);
        mesh.uv = new Vector2[mesh.vertexCount];

        mesh.Clear();

        Assert.Equal(0, mesh.vertexCount);
        Assert.Empty(mesh.triangles);
        Assert.Empty(mesh.uv);
        // A cleared mesh still has one sub-mesh, so it can be filled again without setting the
        // count.
        Assert.Equal(1, mesh.subMeshCount);
    }

    [Fact]
    public void MeshFilterMesh_CopiesSharedMeshOnceAndLeavesOriginal()
    {
        var shared = TestMeshes.Box(Vector3.one);
        var a = new GameObject("a").AddComponent<MeshFilter>();
        var b = new GameObject("b").AddComponent<MeshFilter>();
        a.sharedMesh = shared;
        b.sharedMesh = shared;

        var own = a.mesh!;
        // Collapsing the copy to zero vectors keeps its vertex count, so its triangles remain
        // valid and the write is accepted. The shared mesh must keep its bounds of 1.
        own.vertices = new Vector3[own.vertexCount];

        Assert.NotSame(shared, own);
        Assert.Same(own, a.mesh);
        Assert.Same(own, a.sharedMesh);
        Assert.Equal("box Instance", own.name);
        Assert.Same(shared, b.sharedMesh);
        Assert.Equal(new Vector3(1, 1, 1), shared.bounds.size);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rewriting_AMeshOfTheSameSize_LeavesItsCopyAsItWas(bool dynamic)
    {
        var shared = TestMeshes.Box(Vector3.one);
        if (dynamic) shared.MarkDynamic();
        var filter = new GameObject("a").AddComponent<MeshFilter>();
        filter.sharedMesh = shared;
        // The copy has to be taken before the rewrite. As the new data has the same length,
        // reusing the old arrays in place would also change a copy that shared them.
        var copy = filter.mesh!;
        var version = shared.version;

        var moved = shared.vertices;
        for (var i = 0; i < moved.Length; i++) moved[i] += new Vector3(5, 0, 0);
        shared.SetVertices(moved);
        var flipped = shared.triangles;
        Array.Reverse(flipped);
        shared.SetTriangles(flipped, 0);

        Assert.True(shared.version > version);
        Assert.Equal(moved, shared.vertices);
        Assert.Equal(flipped, shared.triangles);
        Assert.Equal(new Vector3(1, 1, 1), copy.bounds.size);
        // The unit box spans x from -0.5 to 0.5 and the moved one 4.5 to 5.5, so this range tells
        // the two apart.
        Assert.True(copy.vertices.All(v => Mathf.Abs(v.x) <= 0.5f), "the copy kept its vertices");
        Assert.NotEqual(flipped, copy.triangles);
    }

    [Fact]
    public void BakeMesh_CopiesTheSharedMeshPose()
    {
        var renderer = new GameObject("skin").AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = TestMeshes.Box(Vector3.one);
        // sharedMesh returns the mesh itself, so the added sub-mesh stays on it. It has no
        // triangles, yet the baked mesh must still report two.
        renderer.sharedMesh.subMeshCount = 2;
        var baked = new Mesh();

        renderer.BakeMesh(baked);

        Assert.Equal(renderer.sharedMesh.vertices, baked.vertices);
        Assert.Equal(2, baked.subMeshCount);
        Assert.Equal(renderer.sharedMesh.triangles, baked.triangles);
    }

    [Fact]
    public void MeshRendererBounds_AreTheMeshBoundsInWorldSpace()
    {
        var renderer = SliceRig.AddTissue(TestMeshes.Box(new Vector3(2, 1, 1)), new Material(Shader.Find("Standard")!), new Vector3(5, 0, 0));
        renderer.transform.rotation = Quaternion.Euler(0, 90, 0);

        var bounds = renderer.bounds;

        Assert.Equal(5f, bounds.center.x, 5);
        // A quarter turn about y swaps the x and z extents, so the box's length of 2 ends up along
        // z. The rotation brings float rounding, hence the comparison to a few decimals.
        Assert.Equal(1f, bounds.size.x, 4);
        Assert.Equal(2f, bounds.size.z, 4);
    }
}
