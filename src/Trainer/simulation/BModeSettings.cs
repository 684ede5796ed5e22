namespace Trainer.Simulation;

/// <summary>Transducer and display settings of the B-mode pass.</summary>
public sealed class BModeSettings
{
    /// <summary>Centre frequency; attenuation grows linearly with it.</summary>
    public float frequencyMhz = 3.5f;

    /// <summary>Span of echo amplitudes mapped onto the 8-bit grey scale by the log compression.</summary>
    public float dynamicRangeDb = 60f;

    /// <summary>Exponent of the grey map after log compression: above 1 it darkens the mid-tones as scanners' default maps do.</summary>
    public float greyMapGamma = 1.4f;

    /// <summary>Overall receive gain.</summary>
    public float gainDb = 0f;

    /// <summary>Time-gain compensation: undo the two-way loss of average soft tissue with depth.</summary>
    public bool timeGainCompensation = true;

    /// <summary>Number of depth bands of the learner's time-gain sliders, evenly spread over the image depth.</summary>
    public const int TgcBandCount = 6;

    /// <summary>
    /// The learner's time-gain sliders: extra gain per depth band (near to far), added to the automatic
    /// compensation and blended linearly between the band centres.
    /// </summary>
    public readonly float[] tgcBandsDb = new float[TgcBandCount];

    /// <summary>Extra gain of the time-gain sliders at a fraction (0 near arc … 1 far arc) of the image depth.</summary>
    public float TgcBandGainDb(float depthFraction)
    {
        var band = Math.Clamp(depthFraction * TgcBandCount - 0.5f, 0, TgcBandCount - 1);
        var lower = Math.Min((int)band, TgcBandCount - 2);
        var t = band - lower;
        return tgcBandsDb[lower] + (tgcBandsDb[lower + 1] - tgcBandsDb[lower]) * t;
    }

    /// <summary>Attenuation the time-gain compensation assumes for the tissue in the beam.</summary>
    public float compensatedAttenuationDbPerCmMhz = 0.6f;

    /// <summary>Full width at half maximum of the pulse along the beam at 3.5 MHz; it scales with the wavelength.</summary>
    public float axialResolutionMm = 0.7f;

    /// <summary>Full width at half maximum of the beam across the scanlines at the focus at 3.5 MHz; it scales with the wavelength.</summary>
    public float lateralResolutionMm = 1.5f;

    /// <summary>Depth of the transmit focus: the beam is narrowest there and widens above and below it.</summary>
    public float focusDepthMm = 80f;

    /// <summary>Slice thickness (full width at half maximum across the imaging plane) at 3.5 MHz; it scales with the wavelength.</summary>
    public float elevationWidthMm = 4f;

    /// <summary>Spacing of the scatterer field anchored to the patient.</summary>
    public float scattererSpacingMm = 0.3f;

    /// <summary>
    /// Echo of the thin connective layer (capsule, vessel wall, fascia) at every boundary between two tissues,
    /// added to the impedance step's reflection coefficient.
    /// </summary>
    public float boundaryEchoAmplitude = 0.08f;

    /// <summary>
    /// Electronic noise of the receiver relative to a perfect reflector at the probe face, added before the
    /// time-gain compensation, which lifts it with depth: at 3.5 MHz it stays more than 30 dB below liver at
    /// 150 mm; at higher frequencies or gain it fills the deep image where the echoes have faded.
    /// </summary>
    public float receiverNoiseAmplitude = 0.0000003f;

    /// <summary>
    /// The beam as it is: the slice thickness, the angle of incidence at boundaries and the artefacts (mirror
    /// image, refraction at edges, reverberation, ring-down, side lobes). Off, the pass is the plain
    /// attenuation-and-reflection model, which the benchmarks weigh its cost against.
    /// </summary>
    public bool beamPhysics = true;

    /// <summary>Number of reverberation echoes drawn behind a strong reflector close to the probe (air).</summary>
    public int reverberationCount = 3;
}
