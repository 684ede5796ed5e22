using Engine;

namespace Trainer.Simulation;

/// <summary>
/// On the running slice camera: once the engine has cut the slicer's tissue copies into the camera's render texture
/// and class buffer, hands the slice to the simulator's B-mode pass.
/// </summary>
public class SliceCameraHook : MonoBehaviour
{
    public UltrasoundSimulator? ultrasoundSimulator;

    private Camera? sliceCamera;

    private void OnPostRender()
    {
        sliceCamera ??= GetComponent<Camera>();
        if (sliceCamera == null || sliceCamera.targetTexture == null) return;
        ultrasoundSimulator ??= FindObjectOfType<UltrasoundSimulator>();
        if (ultrasoundSimulator != null) ultrasoundSimulator.OnSliceRendered(sliceCamera);
    }
}
