namespace Trainer.Case;

/// <summary>How a tissue takes part in the heartbeat.</summary>
public enum CardiacRole
{
    None,
    /// <summary>A ventricular cavity: narrows by the ejection fraction's share of its cross-section in systole.</summary>
    Ventricle,
    /// <summary>Heart muscle around the cavities: moves in less than the cavities, so it thickens.</summary>
    Wall,
    /// <summary>An atrium: fills while the ventricles contract and contracts a little at the end of diastole; its roof stays.</summary>
    Atrium,
    /// <summary>An atrioventricular leaflet (or valve), modelled closed: swings open into its ventricle about its annulus in diastole.</summary>
    Valve,
    /// <summary>A structure of the heart's base (a semilunar valve): comes down with the base, otherwise rigid.</summary>
    Base,
    /// <summary>A great artery: widens with the systolic pressure wave; one leaving the base follows the base down.</summary>
    Artery,
}
