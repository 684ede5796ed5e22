using Engine;
using Engine.UI;

namespace Trainer.Mannequin.Room;

/// <summary>Shows a video player's current frame in a raw image or on a renderer's material.</summary>
public sealed class VideoFeed : MonoBehaviour
{
    public VideoPlayer? player;
    public RawImage? view;
    public Renderer? face;

    void LateUpdate()
    {
        var frame = player?.texture;
        if (view != null) view.texture = frame;
        if (face?.material is { } material && frame != null) material.mainTexture = frame;
    }
}
