using Engine;

namespace Trainer.Desktop.Demo;

/// <summary>
/// Demo Mirror — face culling in mirrored views. One green quad facing the cameras, seen by two mirrored cameras
/// side by side on a dark blue background: the left one inverts culling while it renders and shows the quad; the
/// right one does not, so its mirrored image shows the quad's back, which is culled.
/// </summary>
public static class MirrorScene
{
    public static readonly Color Background = new(0.05f, 0.1f, 0.3f, 1f);
    public static readonly Color QuadColor = new(0f, 1f, 0f, 1f);

    public static void Build()
    {
        AddCamera("Inverting Camera", new Rect(0f, 0f, 0.5f, 1f), invertsCulling: true).tag = Camera.MainCameraTag;
        AddCamera("Plain Mirrored Camera", new Rect(0.5f, 0f, 0.5f, 1f), invertsCulling: false);
        DemoScenes.MeshObject("One-Sided Quad", DemoMeshes.Quad(), DemoScenes.ColoredMaterial("Unlit/Color", QuadColor),
            Vector3.zero, 2f);
    }

    private static Camera AddCamera(string name, Rect rect, bool invertsCulling)
    {
        var camera = DemoScenes.LookingForward(name, new Vector3(0, 0, -5), Background, ~0);
        camera.rect = rect;
        camera.gameObject.AddComponent<MirroredView>().invertsCulling = invertsCulling;
        return camera;
    }
}
