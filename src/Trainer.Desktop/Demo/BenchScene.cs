using Engine;
using Engine.UI;

namespace Trainer.Desktop.Demo;

/// <summary>
/// Demo Bench — the load of the window benchmark: a lit sphere of 30,000 triangles, a 512 × 512 texture on a quad
/// whose pixels change every frame (as the sonogram's do), and 200 UI widgets (a panel with a caption each).
/// </summary>
public static class BenchScene
{
    public const int Rings = 100;
    public const int Segments = 150;
    public const int TextureSize = 512;
    public const int WidgetColumns = 20;
    public const int WidgetRows = 10;

    public static void Build()
    {
        DemoScenes.LookingForward("Main Camera", new Vector3(0, 0, -3), new Color(0.05f, 0.1f, 0.3f, 1f), -1);
        DemoScenes.MeshObject("Sphere", BenchMesh(), DemoScenes.ColoredMaterial("Standard", new Color(0.8f, 0.5f, 0.4f, 1f)),
            new Vector3(-0.6f, 0, 0), 1.8f);
        var texture = new Texture2D(TextureSize, TextureSize);
        var quad = DemoScenes.MeshObject("Moving Texture", DemoMeshes.Quad(),
            new Material(Shader.Find("Unlit/Texture")!) { mainTexture = texture }, new Vector3(0.9f, 0, -0.5f), 1f);
        quad.AddComponent<MovingTexture>().texture = texture;

        var canvas = DemoUi.Canvas();
        for (var row = 0; row < WidgetRows; row++)
        {
            for (var column = 0; column < WidgetColumns; column++)
            {
                var rect = new Rect(10 + column * 63, 10 + row * 34, 58, 28);
                var panel = DemoUi.Panel($"Widget {row}-{column}", canvas.transform, rect, new Color(0.2f, 0.25f, 0.3f, 0.8f));
                DemoUi.Label("Text", panel.transform, new Rect(4, 2, 54, 24), $"W{row * WidgetColumns + column}", 16, Color.white);
            }
        }
    }

    /// <summary>The benchmark's sphere: <see cref="Rings"/> × <see cref="Segments"/> × 2 = 30,000 triangles.</summary>
    public static Mesh BenchMesh() => DemoMeshes.Sphere(Rings, Segments);
}
