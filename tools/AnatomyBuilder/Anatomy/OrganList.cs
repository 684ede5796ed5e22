using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The tissues of a case in fill order, built up part by part. Mesh budgets are given for the shipped detail and
/// scaled here, so every part reads the same at any detail. A variant of a case (a pathology, another body)
/// replaces a tissue by name or adds its own before a named one.
/// </summary>
public sealed class OrganList(double detail)
{
    readonly List<OrganDefinition> organs = [];

    public double Detail => detail;
    public IReadOnlyList<OrganDefinition> Organs => organs;

    public void Add(string name, string group, ImplicitShape shape, int acousticClass, int tissueType, (float, float, float) color,
        int order, double stepMm, int fullTriangles, int displayTriangles) =>
        organs.Add(Make(name, group, shape, acousticClass, tissueType, color, order, stepMm, fullTriangles, displayTriangles));

    public void Add(OrganDefinition organ) => organs.Add(organ);

    /// <summary>A tissue made with this list's detail, to hand to <see cref="Replace"/> or <see cref="InsertBefore"/>.</summary>
    public OrganDefinition Make(string name, string group, ImplicitShape shape, int acousticClass, int tissueType,
        (float, float, float) color, int order, double stepMm, int fullTriangles, int displayTriangles) =>
        new(name, group, shape, acousticClass, tissueType, color, order, stepMm * detail,
            (int)(fullTriangles / (detail * detail)), displayTriangles);

    public void Replace(string name, OrganDefinition organ) => organs[IndexOf(name)] = organ;

    /// <summary>Adds a tissue just before the named one, so the named tissue still paints over it.</summary>
    public void InsertBefore(string name, OrganDefinition organ) => organs.Insert(IndexOf(name), organ);

    int IndexOf(string name)
    {
        var index = organs.FindIndex(o => o.name == name);
        return index >= 0 ? index : throw new ArgumentException($"the case has no tissue '{name}'");
    }
}
