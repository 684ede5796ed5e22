namespace Trainer.Simulation;

/// <summary>
/// The size of the pulse-echo resolution cell for the transducer settings. Pulse length and beam widths scale
/// with the wavelength (1/frequency) from their values at <see cref="ReferenceFrequencyMhz"/>. Across the
/// scanlines the transmit beam is narrowest at the focus and widens away from it over the focal zone
/// (about 7·λ·F² long for an aperture of F-number F, whose focal width is about λ·F); the dynamically focused
/// receive beam keeps the two-way width from growing past <see cref="ReceiveWidthPerFocalWidth"/> focal widths.
/// </summary>
public static class BeamProfile
{
    /// <summary>The frequency at which the settings' resolution figures hold.</summary>
    public const float ReferenceFrequencyMhz = 3.5f;

    /// <summary>Speed of sound the scanner assumes, in mm per µs.</summary>
    public const float SoundSpeedMmPerUs = 1.54f;

    /// <summary>Half the focal zone's length per λ·F² (the zone is about 7·λ·F² long).</summary>
    private const float HalfFocalZonePerLambdaFSquared = 3.5f;

    /// <summary>Width of the receive beam, focused at every depth, in units of the two-way width at the focus.</summary>
    private const float ReceiveWidthPerFocalWidth = 3f;

    public static float WavelengthMm(BModeSettings settings) => SoundSpeedMmPerUs / Frequency(settings);

    /// <summary>Full width at half maximum of the pulse along the beam.</summary>
    public static float AxialWidthMm(BModeSettings settings) => settings.axialResolutionMm * WavelengthScale(settings);

    /// <summary>Full width at half maximum of the two-way beam across the scanlines at the given depth.</summary>
    public static float LateralWidthMm(BModeSettings settings, float depthMm)
    {
        var focal = settings.lateralResolutionMm * WavelengthScale(settings);
        var receive = ReceiveWidthPerFocalWidth * focal;
        // Transmit width at the focus such that transmit and receive together give the focal width there.
        var transmitAtFocus = focal * receive / MathF.Sqrt(receive * receive - focal * focal);
        var lambda = WavelengthMm(settings);
        var fNumber = transmitAtFocus / lambda;
        var halfZone = HalfFocalZonePerLambdaFSquared * lambda * fNumber * fNumber;
        var offFocus = (depthMm - settings.focusDepthMm) / halfZone;
        var transmit = transmitAtFocus * MathF.Sqrt(1 + offFocus * offFocus);
        return transmit * receive / MathF.Sqrt(transmit * transmit + receive * receive);
    }

    /// <summary>Slice thickness: full width at half maximum of the beam across the imaging plane.</summary>
    public static float ElevationWidthMm(BModeSettings settings) => settings.elevationWidthMm * WavelengthScale(settings);

    /// <summary>
    /// Spacing of the scatterer lattice: finer at frequencies above the reference, so that it stays below the
    /// pulse length and the speckle grain follows the wavelength.
    /// </summary>
    public static float ScattererSpacingMm(BModeSettings settings) => settings.scattererSpacingMm * MathF.Min(1f, WavelengthScale(settings));

    private static float WavelengthScale(BModeSettings settings) => ReferenceFrequencyMhz / Frequency(settings);

    private static float Frequency(BModeSettings settings) => MathF.Max(settings.frequencyMhz, 0.1f);
}
