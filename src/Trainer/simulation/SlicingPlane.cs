using Engine;

namespace Trainer.Simulation;

/// <summary>
/// The slicer's plane: a child of the probe at the centre of the fan's bounding rectangle, holding the slice
/// cameras. Every frame it sizes them to the rectangle; the PC view's zoom (<see cref="Multiplier"/>) scales
/// the rectangle about its near edge. Positions are in the probe's millimetres.
/// </summary>
public class SlicingPlane : MonoBehaviour
{
    /// <summary>Half-width and half-height of the imaged rectangle (set by the sector rebuild).</summary>
    public Vector2 size = new(0.14f, 0.1f);

    /// <summary>Depth of the rectangle's centre along the beam (set by the sector rebuild).</summary>
    public float centreDepthMm;

    /// <summary>Shared zoom factor of the imaged rectangle; 1 shows the sector as it is.</summary>
    public static float Multiplier { get => Shared.multiplier; set => Shared.multiplier = value; }

    static SharedState Shared => EngineContext.Current.State<SharedState>();

    sealed class SharedState
    {
        public float multiplier = 1f;
    }

    /// <summary>Fits the plane to the fan's bounding rectangle.</summary>
    public void FitTo(ScanGeometry geometry)
    {
        size = new Vector2(geometry.HalfWidthMm, (geometry.rangeMaxMm - geometry.NearEdgeMm) / 2f);
        centreDepthMm = (geometry.NearEdgeMm + geometry.rangeMaxMm) / 2f;
        Apply();
    }

    private void LateUpdate() => Apply();

    private readonly List<Camera> cameras = new();
    private int childCountSeen = -1;

    private void Apply()
    {
        // The cameras among the children, looked up again only when the children change.
        if (transform.childCount != childCountSeen)
        {
            childCountSeen = transform.childCount;
            cameras.Clear();
            cameras.AddRange(GetComponentsInChildren<Camera>(true));
        }
        foreach (var sliceCamera in cameras)
        {
            sliceCamera.orthographicSize = size.y * Multiplier;
            sliceCamera.aspect = size.x / size.y;
        }
        transform.localPosition = new Vector3(0f, 0f, centreDepthMm + (size.y * Multiplier - size.y));
    }
}
