namespace Trainer.Simulation;

/// <summary>
/// Acoustic properties of one tissue class as the B-mode pass uses them: characteristic impedance (interface
/// echoes and transmission), attenuation at 1 MHz (two-way loss grows with frequency and depth), and the
/// amplitude of the diffuse backscatter relative to a perfect reflector (brightness of the speckle), the speed
/// of sound (refraction at boundaries met obliquely), whether its surface mirrors the beam and the spacing of the
/// ring-down behind it (0: none).
/// </summary>
public readonly record struct AcousticMedium(
    float impedanceMrayl,
    float attenuationDbPerCmMhz,
    float backscatterAmplitude,
    float speedOfSoundMps = 1540f,
    bool mirrorsBeam = false,
    float ringDownMm = 0f);
