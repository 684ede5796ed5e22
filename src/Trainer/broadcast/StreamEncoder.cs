using Engine;

namespace Trainer.Broadcast;

/// <summary>How this device's view is encoded for the stream: frame rate, quality and the captured picture's size.</summary>
public class StreamEncoder : MonoBehaviour
{
    public const int DefaultFrameRate = 20;
    public const int DefaultQuality = 75;

    /// <summary>The render target whose pictures are streamed.</summary>
    public RenderTexture? captureTarget;
    public float streamFPS = DefaultFrameRate;
    /// <summary>JPEG quality, 1..100.</summary>
    public int quality = DefaultQuality;
    public int resolutionWidth = 1280;
    public int resolutionHeight = 720;
}
