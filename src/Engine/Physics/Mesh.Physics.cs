namespace Engine;

public sealed partial class Mesh
{
    private MeshPhysicsData? physicsData;
    private (int version, Task<MeshPhysicsData> task)? physicsDataBuild;

    /// <summary>
    /// The collision tree of the current version, built on first use after a change (or taken from the build that
    /// <see cref="PreparePhysicsData"/> started, waiting for it if need be). Colliders that share the mesh, copies
    /// made by Instantiate included, share the tree; copies of the mesh share it until one of them changes.
    /// </summary>
    internal MeshPhysicsData PhysicsData
    {
        get
        {
            if (physicsData is { } current && current.version == version) return current;
            var build = physicsDataBuild;
            physicsDataBuild = null;
            physicsData = build is { } started && started.version == version && !started.task.IsFaulted
                ? started.task.GetAwaiter().GetResult()
                : new MeshPhysicsData(version, vertexData, triangles);
            return physicsData;
        }
    }

    /// <summary>
    /// Builds now the collision tree of the current version, which a collider given the mesh would otherwise
    /// start building then. Meshes that nothing changes meanwhile may be prepared on worker threads, several at
    /// once; a collider given the mesh while its tree is being built here at worst builds the same tree again.
    /// </summary>
    public void PrepareCollision() => _ = PhysicsData;

    /// <summary>Whether the collision tree of the current version is built or being built.</summary>
    public bool isCollisionPrepared => physicsData?.version == version || physicsDataBuild?.version == version;

    /// <summary>
    /// Starts building the collision tree of the current version on a worker thread, so the first cast need not
    /// wait for it. The mesh's arrays are replaced, never changed in place, so the worker reads a stable snapshot.
    /// </summary>
    internal void PreparePhysicsData()
    {
        if (physicsData?.version == version || physicsDataBuild?.version == version) return;
        var snapshotVersion = version;
        var snapshotVertices = vertexData;
        var snapshotTriangles = triangles;
        physicsDataBuild = (snapshotVersion, Task.Run(() => new MeshPhysicsData(snapshotVersion, snapshotVertices, snapshotTriangles)));
    }

    /// <summary>The first texture coordinates at a point of a triangle given by its barycentric weights; zero without them.</summary>
    internal Vector2 TextureCoordAt(int[] triangleIndices, int triangle, Vector3 barycentric)
    {
        var uvs = uvData;
        if (uvs.Length != vertexData.Length || (uint)(3 * triangle + 2) >= (uint)triangleIndices.Length) return Vector2.zero;
        return uvs[triangleIndices[3 * triangle]] * barycentric.x
            + uvs[triangleIndices[3 * triangle + 1]] * barycentric.y
            + uvs[triangleIndices[3 * triangle + 2]] * barycentric.z;
    }
}
