using Engine;

namespace Trainer.Simulation;

/// <summary>On the running slice camera: hands each freshly cut slice to the simulator's B-mode pass.</summary>
public class SliceCameraHook : MonoBehaviour
{
    public UltrasoundSimulator? ultrasoundSimulator;
    private Camera? sliceCamera;

    private void OnPostRender()
    {
        ultrasoundSimulator ??= FindObjectOfType<UltrasoundSimulator>();
        sliceCamera ??= GetComponent<Camera>();
        if (ultrasoundSimulator != null && sliceCamera != null) ultrasoundSimulator.OnSliceRendered(sliceCamera);
    }
}
