using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// One tissue of a case: its solid, how it images (acoustic class, tissue type), how it looks, where it sits in
/// the slicer's fill order (later orders paint over earlier ones, and the label volume does the same), and how
/// finely it is meshed. <paramref name="surface"/> replaces marching the solid when a ready mesh exists (the skin).
/// </summary>
public sealed record OrganDefinition(
    string name,
    string group,
    ImplicitShape shape,
    int acousticClass,
    int tissueType,
    (float r, float g, float b) color,
    int simulationOrder,
    double meshStepMm,
    int fullTriangles,
    int displayTriangles,
    TriangleMesh? surface = null);
