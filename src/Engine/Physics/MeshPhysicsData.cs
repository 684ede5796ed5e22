namespace Engine;

/// <summary>What ray casts need of one version of a mesh: its tree and the triangle list the tree's indices refer to.</summary>
internal sealed class MeshPhysicsData(int version, Vector3[] vertices, int[] triangles)
{
    public readonly int version = version;
    public readonly int[] triangles = triangles;
    public readonly MeshBvh bvh = new(vertices, triangles);
}
