using Engine;

namespace Trainer.Simulation;

/// <summary>
/// On the running slice camera: cuts the slicer's tissue copies into the camera's render texture and class
/// buffer, then hands the slice to the simulator's B-mode pass.
/// </summary>
/// <remarks>
/// The cut is drawn by a rasteriser of our own that traces every triangle of each mesh the plane meets. The
/// engine's pass skips triangle clusters that lie wholly beyond the right, top or bottom edge of the image, which
/// leaves the section of a mesh wider than the fan (skin, fat, body wall) open, and open sections are dropped.
/// The camera therefore culls nothing in the engine's pass (its mask is emptied from before culling until after
/// rendering) and the cut happens here, right after it, in the same camera phase.
/// </remarks>
public class SliceCameraHook : MonoBehaviour
{
    public UltrasoundSimulator? ultrasoundSimulator;

    /// <summary>The renderers the camera may cut, in draw order (later ones overwrite earlier ones).</summary>
    public readonly List<Renderer> sliceRenderers = new();

    private readonly CrossSectionRasterizer rasterizer = new() { useClusterCulling = false };
    private readonly List<Renderer> drawn = new();
    private Camera? sliceCamera;
    private int cullingMask;

    private void OnPreCull()
    {
        sliceCamera ??= GetComponent<Camera>();
        if (sliceCamera == null) return;
        cullingMask = sliceCamera.cullingMask;
        sliceCamera.cullingMask = 0;
        // The B-mode pass follows the cut: have its helpers up by then.
        ScanlineWorkers.Shared.Wake();
    }

    private void OnPostRender()
    {
        if (sliceCamera == null) return;
        sliceCamera.cullingMask = cullingMask;
        var target = sliceCamera.targetTexture;
        if (target == null) return;
        drawn.Clear();
        foreach (var renderer in sliceRenderers)
        {
            if (renderer && renderer.enabled && renderer.gameObject.activeInHierarchy && (cullingMask & (1 << renderer.gameObject.layer)) != 0)
                drawn.Add(renderer);
        }
        rasterizer.Render(sliceCamera, target, drawn);
        target.MarkUpdated();
        ultrasoundSimulator ??= FindObjectOfType<UltrasoundSimulator>();
        if (ultrasoundSimulator != null) ultrasoundSimulator.OnSliceRendered(sliceCamera);
    }
}
