using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// Everything the builder needs to write one case: its tissues in fill order, label grid and framing, how its
/// anatomy moves (null: it stands still), and for a case with a heart the heart's frame (origin at the centre of
/// the left ventricle's cavity, y from apex to base, x across the septum, z towards the chest wall) with its apex
/// and mitral annulus.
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
    CaseMotionDefinition? motion = null,
    (Frame frame, Vec3 apex, Vec3 mitralCenter)? heart = null);
