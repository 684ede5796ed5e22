using Engine;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// The white outline of the sonogram fan in the 3-D view: a closed line around the sector's near arc, edges
/// and far arc, kept in step with the probe's angle and depth. It lives on the patient's layer so that only
/// the 3-D view draws it, and is enabled only while the beam is drawn white.
/// </summary>
public sealed class BeamOutline : MonoBehaviour
{
    public const int ArcSegments = 24;

    public UltrasoundProbe? probe;
    public LineRenderer? line;

    float builtFov = -1, builtMin = -1, builtMax = -1;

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
        if (probe.fov == builtFov && probe.RangeMin == builtMin && probe.rangeMax == builtMax) return;
        builtFov = probe.fov;
        builtMin = probe.RangeMin;
        builtMax = probe.rangeMax;
        line.SetPositions(Outline(probe.fov, probe.RangeMin, probe.rangeMax));
    }

    /// <summary>The fan's border in the sector's plane (x across, y along the beam): near arc left to right, far arc back.</summary>
    public static Vector3[] Outline(float fovDegrees, float rangeMin, float rangeMax)
    {
        var points = new Vector3[2 * (ArcSegments + 1)];
        float half = fovDegrees * 0.5f * Mathf.Deg2Rad;
        for (int i = 0; i <= ArcSegments; i++)
        {
            float near = -half + 2 * half * i / ArcSegments;
            float far = half - 2 * half * i / ArcSegments;
            points[i] = new Vector3(rangeMin * Mathf.Sin(near), rangeMin * Mathf.Cos(near), 0);
            points[ArcSegments + 1 + i] = new Vector3(rangeMax * Mathf.Sin(far), rangeMax * Mathf.Cos(far), 0);
        }
        return points;
    }
}
