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

    /// <summary>The array on the probe, which shapes the image (property <see cref="Transducer"/>).</summary>
    public TransducerType transducer = TransducerType.Phased;

    public UltrasoundSimulator? ultrasoundSimulator;
    public GameObject? bookmarkPrefab;

    /// <summary>Depth of the far arc: clamped to the game's allowed range, then the sector is rebuilt.</summary>
    public float RangeMax
    {
        get => rangeMax;
        set
        {
            if (value == rangeMax) return;
            rangeMax = ClampRange(value);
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

    /// <summary>
    /// The array on the probe: a change brings the frequency into the new probe's band (its default frequency
    /// when the old one lies outside it) and rebuilds the sector.
    /// </summary>
    public TransducerType Transducer
    {
        get => transducer;
        set
        {
            if (value == transducer) return;
            TakeTransducer(value);
            SectorChanged();
        }
    }

    /// <summary>
    /// Takes a whole image at once (a bookmark's): transducer, angle and near depth as they are, the far depth
    /// clamped as <see cref="RangeMax"/> clamps it; the sector is rebuilt once if anything changed.
    /// </summary>
    public void ShowImage(ScanGeometry image)
    {
        var before = Geometry;
        TakeTransducer(image.transducer);
        fov = image.fovDegrees;
        RangeMin = image.rangeMinMm;
        rangeMax = image.rangeMaxMm == rangeMax ? rangeMax : ClampRange(image.rangeMaxMm);
        if (Geometry != before) SectorChanged();
    }

    private void TakeTransducer(TransducerType value)
    {
        transducer = value;
        var band = Simulation.Transducer.Of(value);
        if (frequencyMhz < band.minFrequencyMhz || frequencyMhz > band.maxFrequencyMhz) frequencyMhz = band.defaultFrequencyMhz;
    }

    /// <summary>A far depth within the game's allowed range (the lower bound tested first).</summary>
    private float ClampRange(float value) =>
        value < minAllowedProbeRange ? minAllowedProbeRange : value > maxAllowedProbeRange ? maxAllowedProbeRange : value;

    /// <summary>The image's geometry: the transducer's shape over the sector's angle and depth range.</summary>
    public ScanGeometry Geometry => new(fov, RangeMin, rangeMax, transducer);

    private void Start()
    {
        ultrasoundSimulator ??= FindObjectOfType<UltrasoundSimulator>();
        var game = FindObjectOfType<UsGame>();
        if (game != null) TakeGameRanges(game);
    }

    /// <summary>
    /// Takes the game's transducer with its usual sector angle and the game's depth ranges, then its preferred
    /// depth through the clamping setter.
    /// </summary>
    public void TakeGameRanges(UsGame game)
    {
        Transducer = game.transducer;
        fov = Simulation.Transducer.Of(game.transducer).fovDegrees;
        preferredProbeRange = game.preferredProbeRange;
        maxAllowedProbeRange = game.maxAllowedProbeRange;
        minAllowedProbeRange = game.minAllowedProbeRange;
        RangeMin = game.proberRangeMin;
        RangeMax = preferredProbeRange;
    }

    /// <summary>
    /// Whether a scene point lies in the imaged sector: within half the thickness of the image plane, between
    /// the near and far depths, and between the image's left and right edges.
    /// </summary>
    public bool IsPointInProbeView(Vector3 point, float thickness)
    {
        var local = transform.InverseTransformPoint(point);
        if (Mathf.Abs(local.y) > thickness / 2f) return false;
        return Geometry.Contains(local.x, local.z);
    }

    private void SectorChanged()
    {
        if (ultrasoundSimulator == null) return;
        ultrasoundSimulator.UpdateSonogramBounds();
        ultrasoundSimulator.IsDirty = true;
    }
}
