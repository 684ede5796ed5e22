namespace AnatomyBuilder.Anatomy;

/// <summary>
/// How one tissue moves: its part in the heartbeat (a name of the trainer's <c>CardiacRole</c>, or "None") and
/// its share of the breathing excursion, whole or, for <paramref name="breathingStretches"/>, with its top held.
/// </summary>
public sealed record TissueMotionDefinition(string cardiacRole, double breathingShare, bool breathingStretches = false);
