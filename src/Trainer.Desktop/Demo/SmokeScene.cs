using Engine;
using Engine.UI;

namespace Trainer.Desktop.Demo;

/// <summary>
/// Demo Smoke — what the window backend must draw, side by side on a dark blue background: a lit red sphere
/// (left), a sphere cut open by the cross-section shader so that its green inside shows (middle), and a quad
/// showing a render texture in which a second camera sees a yellow cube on magenta (right); a half-transparent
/// white square in front of the red sphere's lower left, and a yellow line below them all; at the top, a
/// half-transparent red square in front of a half-transparent blue one, created nearest first (drawing them in
/// creation order would let the blue one cover the red). Over them the UI: a
/// white title at the top left, an orange button at the bottom centre, and a quarter of a radially filled cyan
/// disc (the upper right quarter) at the bottom left, and at the top right a white panel larger than the mask
/// that clips it to a 200 × 60 box. The smoke test reads these colours back from a screenshot.
/// </summary>
public static class SmokeScene
{
    public const string CrossSectionShader = "Demo/Cross Section";
    public const int RenderTextureLayer = 8;
    public static readonly Color Background = new(0.05f, 0.1f, 0.3f, 1f);
    public static readonly Color InsideColor = new(0f, 1f, 0f, 1f);
    public static readonly Color RenderTextureBackground = new(1f, 0f, 1f, 1f);
    public static readonly Color LineColor = new(1f, 1f, 0f, 1f);
    public const string Title = "Smoke test: Ünïcode αβγ";
    public static readonly Rect TitleRect = new(40, 620, 700, 60);
    public const int TitleSize = 40;
    public static readonly Rect ButtonRect = new(540, 40, 200, 60);
    public static readonly Color ButtonColor = new(1f, 0.55f, 0f, 1f);
    public static readonly Rect DialRect = new(40, 40, 120, 120);
    public static readonly Color DialColor = new(0f, 1f, 1f, 1f);
    public static readonly Rect MaskRect = new(1000, 600, 200, 60);
    /// <summary>A radially filled disc sprite: the fill keeps the sprite's shape, not its square.</summary>
    public static readonly Rect RoundDialRect = new(200, 20, 100, 100);

    public static void Build()
    {
        var sphere = DemoMeshes.Sphere(32, 48);
        DemoScenes.LookingForward("Main Camera", new Vector3(0, 0, -5), Background, ~(1 << RenderTextureLayer)).tag = Camera.MainCameraTag;

        DemoScenes.MeshObject("Lit Sphere", sphere, DemoScenes.ColoredMaterial("Standard", new Color(0.9f, 0.1f, 0.1f, 1f)),
            new Vector3(-2.2f, 0, 0), 1.6f);

        var clip = Shader.Register(CrossSectionShader, Shader.GeometryQueue,
            ShaderProperty.Color("_Color", Color.white), ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Float("_inverse", 1), ShaderProperty.Color("_SectionColor", InsideColor));
        var cut = new Material(clip) { color = new Color(0.6f, 0.7f, 0.9f, 1f) };
        cut.SetFloat("_inverse", 1);
        DemoScenes.MeshObject("Cut Sphere", sphere, cut, Vector3.zero, 1.6f);
        // The plane z = 0 with its normal away from the camera: the near half is cut off.
        Shader.EnableKeyword("CLIP_PLANE");
        Shader.SetGlobalVector("_SectionPlane", new Vector4(0, 0, 1, 0));
        Shader.SetGlobalVector("_SectionPoint", Vector4.zero);

        var target = new RenderTexture(256, 256, 16);
        var textureCamera = DemoScenes.LookingForward("Texture Camera", new Vector3(100, 0, -3), RenderTextureBackground,
            1 << RenderTextureLayer);
        textureCamera.targetTexture = target;
        var cube = DemoScenes.MeshObject("Yellow Cube", DemoMeshes.Cube(),
            DemoScenes.ColoredMaterial("Standard", new Color(1f, 0.9f, 0.1f, 1f)), new Vector3(100, 0, 0), 1f, RenderTextureLayer);
        cube.transform.rotation = Quaternion.Euler(20, 30, 0);
        var shown = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = target };
        DemoScenes.MeshObject("Render Texture Quad", DemoMeshes.Quad(), shown, new Vector3(2.2f, 0, 0), 1.6f);

        DemoScenes.MeshObject("Veil", DemoMeshes.Quad(), DemoScenes.ColoredMaterial("Transparent/Diffuse", new Color(1, 1, 1, 0.5f)),
            new Vector3(-2.2f, -0.5f, -1f), 1f);
        DemoScenes.MeshObject("Near Red Veil", DemoMeshes.Quad(), DemoScenes.ColoredMaterial("Transparent/Diffuse", new Color(1, 0, 0, 0.5f)),
            new Vector3(0.9f, 1.6f, -1.5f), 0.5f);
        DemoScenes.MeshObject("Far Blue Veil", DemoMeshes.Quad(), DemoScenes.ColoredMaterial("Transparent/Diffuse", new Color(0, 0, 1, 0.5f)),
            new Vector3(1.1f, 1.6f, -1f), 0.5f);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(-3, -1.7f, 0));
        line.SetPosition(1, new Vector3(3, -1.7f, 0));
        line.startWidth = line.endWidth = 0.06f;
        line.startColor = line.endColor = LineColor;

        var canvas = DemoUi.Canvas();
        var title = DemoUi.Label("Title", canvas.transform, TitleRect, Title, TitleSize, Color.white);
        var report = title.gameObject.AddComponent<MeasureReport>();
        (report.text, report.fontSize) = (Title, TitleSize);
        DemoUi.Button("Button", canvas.transform, ButtonRect, "Press", ButtonColor);
        var dial = DemoUi.Panel("Dial", canvas.transform, DialRect, DialColor);
        dial.type = Image.Type.Filled;
        dial.fillMethod = Image.FillMethod.Radial360;
        dial.fillOrigin = (int)Image.Origin360.Top;
        dial.fillClockwise = true;
        dial.fillAmount = 0.25f;
        var roundDial = DemoUi.Panel("Round Dial", canvas.transform, RoundDialRect, DialColor);
        roundDial.sprite = Disc(64);
        roundDial.type = Image.Type.Filled;
        roundDial.fillMethod = Image.FillMethod.Radial360;
        roundDial.fillOrigin = (int)Image.Origin360.Top;
        roundDial.fillClockwise = true;
        roundDial.fillAmount = 0.25f;
        var mask = DemoUi.Rect("Mask", canvas.transform, MaskRect);
        mask.gameObject.AddComponent<RectMask2D>();
        DemoUi.Panel("Clipped", mask, new Rect(-50, -40, 400, 200), Color.white);
    }

    /// <summary>A white disc on a transparent square.</summary>
    static Sprite Disc(int size)
    {
        var texture = new Texture2D(size, size);
        var pixels = new Color32[size * size];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x + 0.5f - r;
            var dy = y + 0.5f - r;
            pixels[y * size + x] = dx * dx + dy * dy <= r * r ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0);
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }
}
