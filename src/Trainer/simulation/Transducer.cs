namespace Trainer.Simulation;

/// <summary>
/// What a kind of probe brings to the image: the shape of its face (which sets where each scanline starts and
/// where it points, see <see cref="ScanGeometry"/>) and the band of centre frequencies it transmits.
/// </summary>
/// <param name="footprintMm">Length of the face in the imaging plane.</param>
/// <param name="fovDegrees">The sector angle a game starts with (unused by a linear array, whose image is as wide as its face).</param>
public sealed record Transducer(TransducerType type, string name, float footprintMm, float fovDegrees, float minFrequencyMhz,
    float maxFrequencyMhz, float defaultFrequencyMhz)
{
    /// <summary>Radius of a convex array's face: its virtual apex lies this far behind the skin.</summary>
    public const float CurvedRadiusMm = 55f;

    /// <summary>Width of a linear array's face and so of its rectangular image.</summary>
    public const float LinearWidthMm = 46f;

    /// <summary>Abdominal convex array: 2–5 MHz, a 65° sector from a face of about 60 mm over a 55 mm radius.</summary>
    public static readonly Transducer Curved = new(TransducerType.Curved, "Curved array", 60f, 65f, 2f, 5f, 3.5f);

    /// <summary>Cardiac phased array: a 20 mm face that fits between two ribs, a 90° sector, 1.5–4.5 MHz.</summary>
    public static readonly Transducer Phased = new(TransducerType.Phased, "Phased array", 20f, 90f, 1.5f, 4.5f, 2.5f);

    /// <summary>Vascular and small-parts linear array: 5–12 MHz.</summary>
    public static readonly Transducer Linear = new(TransducerType.Linear, "Linear array", LinearWidthMm, 0f, 5f, 12f, 7.5f);

    public static Transducer Of(TransducerType type) => type switch
    {
        TransducerType.Curved => Curved,
        TransducerType.Linear => Linear,
        _ => Phased,
    };

    /// <summary>The nearest frequency the probe can transmit; a value that is not a number gives the default.</summary>
    public float ClampFrequencyMhz(float mhz) =>
        float.IsFinite(mhz) ? Math.Clamp(mhz, minFrequencyMhz, maxFrequencyMhz) : defaultFrequencyMhz;
}
