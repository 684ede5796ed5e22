namespace AnatomyBuilder.Anatomy;

/// <summary>Everything the builder needs to write one case: its tissues in fill order, label grid and framing.</summary>
public sealed record CaseSpec(
    string name,
    string volumeFileName,
    bool isPhantom,
    IReadOnlyList<OrganSpec> organs,
    GridSpec labelGrid,
    float preferredCameraDistance,
    float cameraCenterYOffset,
    IReadOnlyList<ViewSpec> views);
