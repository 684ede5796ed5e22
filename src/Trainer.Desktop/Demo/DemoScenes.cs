using Engine;

namespace Trainer.Desktop.Demo;

/// <summary>
/// Small scenes for trying the window backend by hand and for the smoke tests, started with
/// <c>--scene "Demo Smoke"</c> and so on. Each shows one thing; see the builder's header.
/// </summary>
public static class DemoScenes
{
    public const string Smoke = "Demo Smoke";
    public const string Input = "Demo Input";
    public const string Bench = "Demo Bench";
    public const string Mirror = "Demo Mirror";
    public const string ScaledText = "Demo Scaled Text";

    public static void Register()
    {
        SceneManager.RegisterScene(Smoke, SmokeScene.Build);
        SceneManager.RegisterScene(Input, InputScene.Build);
        SceneManager.RegisterScene(Bench, BenchScene.Build);
        SceneManager.RegisterScene(Mirror, MirrorScene.Build);
        SceneManager.RegisterScene(ScaledText, ScaledTextScene.Build);
    }

    /// <summary>An object with a mesh and a material of the given shader and colour.</summary>
    public static GameObject MeshObject(string name, Mesh mesh, Material material, Vector3 position, float scale, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.localScale = Vector3.one * scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    public static Material ColoredMaterial(string shaderName, Color color) =>
        new(Shader.Find(shaderName) ?? throw new InvalidOperationException($"No shader \"{shaderName}\".")) { color = color };

    /// <summary>A perspective camera at <paramref name="position"/> looking along +z.</summary>
    public static Camera LookingForward(string name, Vector3 position, Color background, int cullingMask)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
        camera.cullingMask = cullingMask;
        camera.fieldOfView = 60;
        return camera;
    }
}
