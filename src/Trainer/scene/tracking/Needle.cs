using Engine;

namespace Trainer.SceneControl;

/// <summary>
/// Gives every face of the needle its own collider, so ray casts can hit single faces: one child "NeedleTri"
/// per triangle on <see cref="ColliderLayer"/>, built in world space when the needle starts and moving with it.
/// </summary>
public sealed class Needle : MonoBehaviour
{
    public const string TriangleObjectName = "NeedleTri";
    public const int ColliderLayer = 15;

    void Start()
    {
        var filter = GetComponent<MeshFilter>() ?? GetComponentInChildren<MeshFilter>(true);
        var mesh = filter?.sharedMesh;
        if (filter == null || mesh == null) return;
        var triangles = mesh.triangles;
        mesh.subMeshCount = 1;
        mesh.SetTriangles(triangles, 0);
        var local = mesh.vertices;
        var world = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) world[i] = filter.transform.TransformPoint(local[i]);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
            AddTriangle(world[triangles[t]], world[triangles[t + 1]], world[triangles[t + 2]]);
    }

    void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var tri = new GameObject(TriangleObjectName) { layer = ColliderLayer };
        tri.transform.SetParent(transform, true);
        var mesh = new Mesh { name = TriangleObjectName, vertices = new[] { a, b, c }, triangles = new[] { 0, 1, 2 } };
        tri.AddComponent<MeshCollider>().sharedMesh = mesh;
    }
}
