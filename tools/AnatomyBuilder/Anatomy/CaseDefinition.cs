namespace AnatomyBuilder.Anatomy;

/// <summary>
/// Everything the builder needs to write one case: its tissues in fill order, label grid and framing, and how its
/// anatomy moves (null: it stands still).
/// </summary>
public sealed record CaseDefinition(
    string name,
    string volumeFileName,
    bool isPhantom,
    IReadOnlyList<OrganDefinition> organs,
    GridDefinition labelGrid,
    float preferredCameraDistance,
    float cameraCenterYOffset,
    IReadOnlyList<ViewDefinition> views,
    CaseMotionDefinition? motion = null);
