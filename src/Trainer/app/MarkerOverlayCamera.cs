using Engine;
using Trainer.Simulation;

namespace Trainer.App;

/// <summary>
/// Draws the games' markers (scan points, question marks) over the body view: a child of the body camera that
/// clears only depth and sees only the markers' layer, so markers inside the patient show through the skin. It
/// copies the body camera's lens and viewport every frame.
/// </summary>
public sealed class MarkerOverlayCamera : MonoBehaviour
{
    public Camera? source;
    public Camera? overlay;

    public static MarkerOverlayCamera Build(Camera bodyCamera)
    {
        var go = new GameObject("Marker Overlay Camera");
        go.transform.SetParent(bodyCamera.transform, false);
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << TrainerLayers.GameMarkers;
        camera.depth = bodyCamera.depth + 0.5f;
        var follower = go.AddComponent<MarkerOverlayCamera>();
        follower.source = bodyCamera;
        follower.overlay = camera;
        follower.LateUpdate();
        return follower;
    }

    void LateUpdate()
    {
        if (source == null || overlay == null) return;
        overlay.fieldOfView = source.fieldOfView;
        overlay.nearClipPlane = source.nearClipPlane;
        overlay.farClipPlane = source.farClipPlane;
        overlay.orthographic = source.orthographic;
        overlay.orthographicSize = source.orthographicSize;
        overlay.rect = source.rect;
    }
}
