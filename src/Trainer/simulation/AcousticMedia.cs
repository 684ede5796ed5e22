using Trainer.Case;

namespace Trainer.Simulation;

/// <summary>The B-mode pass's view of the tissue acoustic table: one medium per class-buffer byte.</summary>
public static class AcousticMedia
{
    /// <summary>Number of class ids a class buffer byte can hold.</summary>
    public const int Count = 256;

    /// <summary>Backscatter amplitude of liver parenchyma (echogenicity 0.55) relative to a perfect reflector, about −33 dB.</summary>
    public const float LiverAmplitude = 0.022f;

    /// <summary>
    /// Decibels of backscatter per unit of echogenicity. Scanners show tissue echogenicity on a log scale: with
    /// 36 dB per unit the renal cortex (0.40) sits about 5 dB below liver, subcutaneous fat (0.25) 11 dB below and
    /// the renal sinus (0.9) 13 dB above, the contrasts seen on abdominal images.
    /// </summary>
    public const float DecibelsPerEchogenicity = 36f;

    /// <summary>Below this echogenicity the amplitude falls linearly to nothing, so blood (0.02) and bile or urine (0) are anechoic.</summary>
    public const float AnechoicBelow = 0.1f;

    /// <summary>Backscatter amplitude of a tissue of the given echogenicity.</summary>
    public static float BackscatterAmplitude(float echogenicity)
    {
        if (echogenicity < AnechoicBelow) return Math.Max(echogenicity, 0f) / AnechoicBelow * BackscatterAmplitude(AnechoicBelow);
        return LiverAmplitude * MathF.Pow(10f, (echogenicity - 0.55f) * DecibelsPerEchogenicity / 20f);
    }

    public static AcousticMedium FromTissue(TissueAcoustics tissue) =>
        new(tissue.impedanceMRayl, tissue.attenuationDbPerCmMhz, BackscatterAmplitude(tissue.backscatter),
            tissue.speedOfSoundMps, tissue.mirrorsBeam, tissue.ringDownMm);

    /// <summary>A table of <see cref="Count"/> media; ids the acoustic table does not list get its fallback.</summary>
    public static AcousticMedium[] CreateTable()
    {
        var table = new AcousticMedium[Count];
        for (var i = 0; i < Count; i++) table[i] = FromTissue(TissueAcoustics.ForClass(i));
        return table;
    }
}
