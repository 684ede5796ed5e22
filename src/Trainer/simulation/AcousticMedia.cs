using Trainer.Case;

namespace Trainer.Simulation;

/// <summary>The B-mode pass's view of the tissue acoustic table: one medium per class-buffer byte.</summary>
public static class AcousticMedia
{
    /// <summary>Number of class ids a class buffer byte can hold.</summary>
    public const int Count = 256;

    /// <summary>
    /// Backscatter amplitude, relative to a perfect reflector, of a tissue of echogenicity 1. It places liver
    /// parenchyma (echogenicity 0.55) about 33 dB below a full reflection, mid-grey in a 60 dB display, and
    /// blood (0.02) below the display floor, as on a scanner.
    /// </summary>
    public const float AmplitudePerEchogenicity = 0.04f;

    public static AcousticMedium FromTissue(TissueAcoustics tissue) =>
        new(tissue.impedanceMRayl, tissue.attenuationDbPerCmMhz, tissue.backscatter * AmplitudePerEchogenicity);

    /// <summary>A table of <see cref="Count"/> media; ids the acoustic table does not list get its fallback.</summary>
    public static AcousticMedium[] CreateTable()
    {
        var table = new AcousticMedium[Count];
        for (var i = 0; i < Count; i++) table[i] = FromTissue(TissueAcoustics.ForClass(i));
        return table;
    }
}
