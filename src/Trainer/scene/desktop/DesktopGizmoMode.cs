using Engine;

namespace Trainer.SceneControl;

/// <summary>
/// Switches the desktop between the on-screen handles (the default: the mouse acts as a finger) and the gizmo
/// control: the probe's move and turn gizmos with their buttons, and the camera on the follow rig (secondary
/// button orbits, the wheel zooms). While the gizmos are on, the handles take no input.
/// </summary>
public sealed class DesktopGizmoMode : MonoBehaviour
{
    public ProbeController? probeController;
    public CameraFollow? cameraFollow;
    public CameraController? cameraController;
    public Visualizer? visualizer;
    public GameObject? gizmoPanel;
    public GameObject? gizmos;

    /// <summary>Distance of the camera behind the rig while it follows the probe.</summary>
    public float followDistance = 500f;

    public bool isOn;

    public void SetGizmoMode(bool on)
    {
        isOn = on;
        if (probeController != null)
        {
            probeController.enabled = on;
            if (on) KeepOverTheBody(probeController);
        }
        gizmoPanel?.SetActive(on);
        gizmos?.SetActive(on);
        if (visualizer != null)
        {
            visualizer.SetProbeHandlersActive(!on);
            foreach (var handle in new[] { visualizer.probeHandlerImagePosition, visualizer.rotationHandlerImagePosition, visualizer.rollHandlerImagePosition })
                handle?.gameObject.SetActive(!on);
        }
        if (visualizer != null && !on) visualizer.inputRelase = false;
        var camera = cameraController != null ? cameraController.transform : null;
        if (camera == null || cameraFollow == null) return;
        cameraController!.enabled = !on;
        cameraFollow.enabled = on;
        if (on)
        {
            var followed = cameraFollow.CameraFollowObj;
            if (followed != null) cameraFollow.transform.position = followed.position;
            camera.SetParent(cameraFollow.transform, false);
            camera.localPosition = new Vector3(0, 0, -followDistance);
            camera.localRotation = Quaternion.identity;
            cameraFollow.ResetCamRotation();
        }
        else
        {
            camera.SetParent(null, true);
            cameraController.PlaceCamera();
        }
    }

    /// <summary>The move gizmo keeps the probe within the body's extent across (x) and front to back (z).</summary>
    void KeepOverTheBody(ProbeController controller)
    {
        var renderers = visualizer?.bodySurface?.GetComponentsInChildren<MeshRenderer>(true);
        if (renderers == null || renderers.Length == 0) return;
        var bounds = renderers[0].bounds;
        foreach (var renderer in renderers) bounds.Encapsulate(renderer.bounds);
        (controller.minX, controller.maxX, controller.minZ, controller.maxZ) = (bounds.min.x, bounds.max.x, bounds.min.z, bounds.max.z);
    }

    // After the frame's updates, so that the end of a probe glide (which frees the handles) does not free them here.
    void LateUpdate()
    {
        if (isOn && visualizer != null) visualizer.inputRelase = true;
    }
}
