namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The motion a case's descriptor carries (the trainer's <c>CaseMotion</c>): heartbeat and breathing rates and
/// sizes, the tissue that fills the space moving organs leave, and which tissues move how.
/// </summary>
public sealed record CaseMotionDefinition(
    double heartRateBpm,
    double ejectionFraction,
    double breathingAmplitudeMm,
    double breathingPeriodSeconds,
    string uncoveredTissue,
    Func<OrganDefinition, TissueMotionDefinition?> tissueMotion);
