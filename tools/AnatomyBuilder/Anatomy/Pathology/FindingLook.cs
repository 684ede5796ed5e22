namespace AnatomyBuilder.Anatomy.Pathology;

/// <summary>How a finding must show on the sonogram of its view.</summary>
public enum FindingLook
{
    /// <summary>Black inside (fluid), the tissue behind it brighter than beside it.</summary>
    AnechoicWithEnhancement,
    /// <summary>Black inside (blood, fluid between strong reflectors), no claim on what lies behind.</summary>
    Anechoic,
    /// <summary>A bright leading edge with a dark acoustic shadow behind it (calculi).</summary>
    BrightWithShadow,
}
