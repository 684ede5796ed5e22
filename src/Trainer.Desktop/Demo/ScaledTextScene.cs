using Engine;
using Engine.UI;

namespace Trainer.Desktop.Demo;

/// <summary>
/// Demo Scaled Text — one rich-text line on a canvas that scales a 480-pixel-high design to the window's 720
/// pixels (1.5 times), as the trainer's screens are scaled in a window larger than their design size: a long
/// white run followed by a red one. The layout measures the runs at the design size and the window draws them
/// at 1.5 times that, so each run must still end where the next begins.
/// </summary>
public static class ScaledTextScene
{
    public const float CanvasScale = 1.5f;
    public const int FontSize = 19;
    /// <summary>Where the line sits, in design units (screen pixels are 1.5 times these).</summary>
    public static readonly Rect LineRect = new(20, 200, 800, 40);
    public static readonly Color Background = new(0f, 0f, 0f, 1f);

    public static void Build(Scene scene)
    {
        var camera = DemoScenes.LookingForward("Main Camera", new Vector3(0, 0, -10), Background, 0);
        camera.tag = "MainCamera";
        var canvas = DemoUi.Canvas();
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280 / CanvasScale, 720 / CanvasScale);
        scaler.matchWidthOrHeight = 1;
        DemoUi.Label("Line", canvas.transform, LineRect,
            "to slide the probe over the skin, the <color=#ff0000ff>left handle</color>", FontSize, Color.white);
    }
}
