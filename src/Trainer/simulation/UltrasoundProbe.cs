using Engine;
using Trainer.Games;

namespace Trainer.Simulation;

/// <summary>
/// The virtual probe: the sector's angle and depth range, and whether a point lies in the imaged plane. The
/// imaging plane is the probe's local x–z plane, +z the beam's centre line and +x the sector's right edge.
/// Bookmark creation is in UltrasoundProbe.Bookmarks.cs.
/// </summary>
public partial class UltrasoundProbe : MonoBehaviour
{
    /// <summary>Full sector angle in degrees (property <see cref="Fov"/>).</summary>
    public float fov = 90f;

    /// <summary>Depth of the sector's near arc.</summary>
    public float RangeMin = 10f;

    /// <summary>Depth of the far arc (property <see cref="RangeMax"/>).</summary>
    public float rangeMax = 160f;

    public float preferredProbeRange;
    public float maxAllowedProbeRange;
    public float minAllowedProbeRange;

    /// <summary>Centre frequency of the transducer; the tissue's attenuation grows with it.</summary>
    public float frequencyMhz = 3.5f;

    public UltrasoundSimulator? ultrasoundSimulator;
    public GameObject? bookmarkPrefab;

    /// <summary>Depth of the far arc: clamped to the game's allowed range, then the sector is rebuilt.</summary>
    public float RangeMax
    {
        get => rangeMax;
        set
        {
            if (value == rangeMax) return;
            if (value < minAllowedProbeRange) value = minAllowedProbeRange;
            else if (value > maxAllowedProbeRange) value = maxAllowedProbeRange;
            rangeMax = value;
            SectorChanged();
        }
    }

    /// <summary>Full sector angle in degrees; every assignment rebuilds the sector.</summary>
    public float Fov
    {
        get => fov;
        set
        {
            fov = value;
            SectorChanged();
        }
    }

    private void Start()
    {
        ultrasoundSimulator ??= FindObjectOfType<UltrasoundSimulator>();
        var game = FindObjectOfType<UsGame>();
        if (game != null) TakeGameRanges(game);
    }

    /// <summary>Takes the game's depth ranges, then its preferred depth through the clamping setter.</summary>
    public void TakeGameRanges(UsGame game)
    {
        preferredProbeRange = game.preferredProbeRange;
        maxAllowedProbeRange = game.maxAllowedProbeRange;
        minAllowedProbeRange = game.minAllowedProbeRange;
        RangeMin = game.proberRangeMin;
        RangeMax = preferredProbeRange;
    }

    /// <summary>
    /// Whether a scene point lies in the imaged sector: within half the thickness of the image plane, between
    /// the near and far arcs, and inside the sector's angle.
    /// </summary>
    public bool IsPointInProbeView(Vector3 point, float thickness)
    {
        var local = transform.InverseTransformPoint(point);
        if (Mathf.Abs(local.y) > thickness / 2f) return false;
        var r = Mathf.Sqrt(local.x * local.x + local.z * local.z);
        if (r < RangeMin || r > rangeMax) return false;
        var cosTheta = r > 1e-5f ? local.z / r : 0f;
        return cosTheta >= Mathf.Cos(fov / 2f * ScanGeometry.RadiansPerDegree);
    }

    private void SectorChanged()
    {
        if (ultrasoundSimulator == null) return;
        ultrasoundSimulator.UpdateSonogramBounds();
        ultrasoundSimulator.IsDirty = true;
    }
}
