using Engine;

namespace Trainer.Case;

/// <summary>
/// How one tissue of a case moves (written by the anatomy builder next to its <see cref="Tissue"/>): its part in
/// the heartbeat and its share of the breathing excursion. The case's <see cref="CaseMotion"/> gives the rates.
/// </summary>
public class TissueMotion : MonoBehaviour
{
    public CardiacRole cardiacRole = CardiacRole.None;

    /// <summary>Share (0..1) of the case's breathing excursion the tissue moves caudally at full inspiration.</summary>
    public float breathingShare;

    /// <summary>The tissue's top stays while its base follows the diaphragm (the lungs) instead of moving whole.</summary>
    public bool breathingStretches;
}
