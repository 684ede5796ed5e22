using Engine;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// The white outline of the sonogram image in the 3-D view: a closed line around its near edge, sides and far
/// edge (arcs for a fan, straight for a linear array's rectangle), kept in step with the probe's geometry. It lives on the patient's layer so that only
/// the 3-D view draws it, and is enabled only while the beam is drawn white.
/// </summary>
public sealed class BeamOutline : MonoBehaviour
{
    public const int ArcSegments = 24;

    public UltrasoundProbe? probe;
    public LineRenderer? line;

    ScanGeometry built = new(-1, -1, -1);

    void Awake()
    {
        line = GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.loop = true;
        line.startWidth = line.endWidth = 1.5f;
        line.startColor = line.endColor = Color.white;
        line.sharedMaterial = new Material(Shader.Find("Unlit/Color") ?? Shader.Find("Unlit/Texture")!) { color = Color.white };
    }

    void OnEnable() { if (line != null) line.enabled = true; }

    void OnDisable() { if (line != null) line.enabled = false; }

    void LateUpdate()
    {
        if (probe == null || line == null) return;
        var geometry = probe.Geometry;
        if (geometry == built) return;
        built = geometry;
        line.SetPositions(Outline(geometry));
    }

    /// <summary>The image's border in the sector's plane (x across, y along the beam): near edge left to right, far edge back.</summary>
    public static Vector3[] Outline(ScanGeometry geometry)
    {
        var points = new Vector3[2 * (ArcSegments + 1)];
        for (int i = 0; i <= ArcSegments; i++)
        {
            float lateral = -1 + 2f * i / ArcSegments;
            var (nearX, nearZ) = geometry.PointAt(lateral, geometry.rangeMinMm);
            var (farX, farZ) = geometry.PointAt(-lateral, geometry.rangeMaxMm);
            points[i] = new Vector3(nearX, nearZ, 0);
            points[ArcSegments + 1 + i] = new Vector3(farX, farZ, 0);
        }
        return points;
    }
}
