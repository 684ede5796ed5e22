/*
 * Holds an axis-aligned box as two corners, with the corner arithmetic used to combine, grow and
 * test bounds; each operation returns a new box.
 */
namespace AnatomyBuilder.Geometry;

/// <summary>An axis-aligned box in scene millimetres.</summary>
public readonly record struct Box3(Vec3 min, Vec3 max)
{
    /// <summary>
    /// Inverted corners make this the neutral start for Union: the first box joined replaces both.
    /// </summary>
    public static readonly Box3 Empty = new(new Vec3(double.MaxValue, double.MaxValue, double.MaxValue),
        new Vec3(double.MinValue, double.MinValue, double.MinValue));

    public static Box3 Around(Vec3 center, Vec3 halfSize) => new(center - halfSize, center + halfSize);
    public Box3 Union(Box3 o) => new(Vec3.Min(min, o.min), Vec3.Max(max, o.max));
    public Box3 Intersect(Box3 o) => new(Vec3.Max(min, o.min), Vec3.Min(max, o.max));
    public Box3 Expand(double by) => new(min - new Vec3(by, by, by), max + new Vec3(by, by, by));
    /// <summary>
    /// Disjoint boxes intersect to min &gt; max on some axis; a flat box with min equal to max is
    /// not empty.
    /// </summary>
    public bool IsEmpty => min.x > max.x || min.y > max.y || min.z > max.z;
    public Vec3 Center => (min + max) * 0.5;
    public Vec3 Size => max - min;
    public bool Contains(Vec3 p) =>
        p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
}
