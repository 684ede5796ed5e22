namespace AnatomyBuilder.Anatomy.Pathology;

/// <summary>A whole patient built from the healthy torso with some findings added: its case and volume names.</summary>
public sealed record PathologyCase(string name, string volumeFileName, IReadOnlyList<string> findings);
