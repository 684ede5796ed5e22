namespace Engine;

public sealed partial class Mesh
{
    private MeshPhysicsData? physicsData;

    /// <summary>
    /// The collision tree of the current version, built on first use after a change. Colliders that share the mesh
    /// (copies made by Instantiate included) share the tree; copies of the mesh share it until one of them changes.
    /// </summary>
    internal MeshPhysicsData PhysicsData
    {
        get
        {
            var data = physicsData;
            if (data is null || data.version != version) physicsData = data = new MeshPhysicsData(version, vertexData, triangles);
            return data;
        }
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
