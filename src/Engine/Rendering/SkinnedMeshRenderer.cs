namespace Engine;

/// <summary>
/// A renderer with its own mesh reference. The engine has no skeletal animation: the mesh is drawn as it is
/// (its bind pose), and <see cref="BakeMesh(Mesh)"/> copies that pose.
/// </summary>
public class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;

    public override Bounds bounds =>
        sharedMesh is null ? base.bounds : TransformBounds(sharedMesh.bounds, transform.localToWorldMatrix);

    /// <summary>Replaces the contents of <paramref name="mesh"/> with the current pose of the shared mesh.</summary>
    public void BakeMesh(Mesh mesh) => BakeMesh(mesh, false);

    public void BakeMesh(Mesh mesh, bool useScale)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        if (sharedMesh is null) return;
        var source = sharedMesh;
        var vertices = source.vertices;
        if (useScale)
        {
            var scale = transform.lossyScale;
            for (var i = 0; i < vertices.Length; i++) vertices[i] = Vector3.Scale(vertices[i], scale);
        }
        mesh.vertices = vertices;
        mesh.normals = source.normals;
        mesh.uv = source.uv;
        mesh.colors = source.colors;
        mesh.subMeshCount = source.subMeshCount;
        for (var sub = 0; sub < source.subMeshCount; sub++) mesh.SetTriangles(source.GetTriangles(sub), sub, false);
        mesh.RecalculateBounds();
    }
}
