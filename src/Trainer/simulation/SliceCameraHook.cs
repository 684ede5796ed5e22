using Engine;

namespace Trainer.Simulation;

/// <summary>
/// On the running slice camera: wakes the scanline workers before the engine cuts the slicer's tissue copies into
/// the camera's render texture and class buffer, then hands the slice to the simulator's B-mode pass.
/// </summary>
public class SliceCameraHook : MonoBehaviour
{
    public UltrasoundSimulator? ultrasoundSimulator;

    private Camera? sliceCamera;

    private void OnPreCull()
    {
        // The B-mode pass follows the cut: have its helpers up by then.
        ScanlineWorkers.Shared.Wake();
    }

    private void OnPostRender()
    {
        sliceCamera ??= GetComponent<Camera>();
        if (sliceCamera == null || sliceCamera.targetTexture == null) return;
        ultrasoundSimulator ??= FindObjectOfType<UltrasoundSimulator>();
        if (ultrasoundSimulator != null) ultrasoundSimulator.OnSliceRendered(sliceCamera);
    }
}
