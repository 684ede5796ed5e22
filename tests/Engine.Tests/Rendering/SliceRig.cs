using Engine;

namespace Engine.Tests.Rendering;

/// <summary>
/// An orthographic camera at (0, 0, −1) looking along +z with near plane 1, so it cuts the world plane z = 0;
/// orthographic size 1 over a square target: world x, y in [−1, 1] map to pixels [0, size].
/// </summary>
sealed class SliceRig
{
    public readonly Camera camera;
    public readonly RenderTexture target;

    public SliceRig(int size = 100)
    {
        target = new RenderTexture(size, size, 0);
        camera = new GameObject("slice camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1f;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 10f;
        camera.transform.position = new Vector3(0f, 0f, -1f);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        camera.targetTexture = target;
    }

    public static Material Fill(Color color, int classId)
    {
        var material = new Material(Shader.crossSectionFill) { color = color };
        material.SetInt(CrossSectionRasterizer.ClassIdProperty, classId);
        return material;
    }

    public static MeshRenderer AddTissue(Mesh mesh, Material material, Vector3 position = default)
    {
        var go = new GameObject(mesh.name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    public int Count(byte classId) => target.GetClassBuffer().Count(c => c == classId);

    public byte ClassAt(int x, int y) => target.GetClassId(x, y);
}
