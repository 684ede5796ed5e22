using Engine;
using Trainer.SceneControl;

namespace Trainer.Mannequin.Room;

/// <summary>The room's simple shapes: boxes (optionally a pointer target) and textured faces.</summary>
public static class RoomGeometry
{
    /// <summary>Layer of the room's furniture, panels and pointer targets (the pointer casts only against it).</summary>
    public const int RoomLayer = 0;

    public static GameObject Box(Transform parent, string name, Vector3 localPosition, Vector3 sizeMm, Color color, bool target = false, string tag = "")
    {
        var go = new GameObject(name) { layer = RoomLayer, tag = tag };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().sharedMesh = ProbeModel.Box(sizeMm);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!) { name = name, color = color };
        if (target) go.AddComponent<BoxCollider>().size = sizeMm;
        return go;
    }

    /// <summary>
    /// A flat face of the given size in the local x–y plane, seen from its −z side, showing a texture whose first row
    /// is at the top (as the sonogram's and the video's frames are).
    /// </summary>
    public static MeshRenderer Face(Transform parent, string name, Vector3 localPosition, Vector2 sizeMm)
    {
        var go = new GameObject(name) { layer = RoomLayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        float w = sizeMm.x / 2, h = sizeMm.y / 2;
        var mesh = new Mesh
        {
            name = name,
            vertices = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            triangles = [0, 2, 1, 0, 3, 2],
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { name = name, color = Color.white };
        return renderer;
    }
}
