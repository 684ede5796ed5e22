using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy.Pathology;

/// <summary>
/// Measurements taken on organ solids by sampling them, so that findings follow the organs they sit in or
/// between wherever the torso puts those organs.
/// </summary>
public static class ShapeProbe
{
    /// <summary>Half-size of the box around the target searched first.</summary>
    const double NearSearchMm = 60;

    /// <summary>
    /// The point at least <paramref name="minDepthMm"/> inside <paramref name="shape"/> nearest to
    /// <paramref name="target"/>, searched on a <paramref name="stepMm"/> lattice (nearest lattice point first, ties
    /// by lattice order, so the result is the same on every run).
    /// </summary>
    public static Vec3 NearestInside(ImplicitShape shape, Vec3 target, double minDepthMm, double stepMm = 1.5)
    {
        Vec3? best = null;
        var bestDistance = double.MaxValue;
        void Search(Box3 box) => Lattice(box, stepMm, p =>
        {
            var d = (p - target).LengthSquared;
            if (d < bestDistance && shape.Evaluate(p) < -minDepthMm) (best, bestDistance) = (p, d);
        });
        // Near the target first; the whole solid only when nothing deep enough lies near it.
        var near = shape.bounds.Intersect(Box3.Around(target, new Vec3(NearSearchMm, NearSearchMm, NearSearchMm)));
        if (!near.IsEmpty) Search(near);
        if (best == null) Search(shape.bounds);
        return best ?? throw new InvalidOperationException($"no point lies {minDepthMm} mm inside the solid near {target}");
    }

    /// <summary>
    /// Half the narrowest distance between two solids' surfaces (0 where they touch), sampled on a lattice over
    /// the part of space near both.
    /// </summary>
    public static double HalfGapMm(ImplicitShape a, ImplicitShape b, double stepMm = 1.5)
    {
        var box = a.bounds.Expand(25).Intersect(b.bounds.Expand(25));
        if (box.IsEmpty) throw new InvalidOperationException("the two solids are far apart");
        var best = double.MaxValue;
        Lattice(box, stepMm, p => best = Math.Min(best, Math.Max(a.Evaluate(p), b.Evaluate(p))));
        return Math.Max(0, best);
    }

    /// <summary>The centre of the solid's cross-section at height <paramref name="y"/> (mean of the inside lattice points).</summary>
    public static Vec3 SectionCentre(ImplicitShape shape, double y, double stepMm = 1)
    {
        var b = shape.bounds;
        double sx = 0, sz = 0;
        var n = 0;
        for (var x = b.min.x; x <= b.max.x; x += stepMm)
        for (var z = b.min.z; z <= b.max.z; z += stepMm)
            if (shape.Contains(new Vec3(x, y, z))) { sx += x; sz += z; n++; }
        if (n == 0) throw new InvalidOperationException($"the solid has no cross-section at y = {y}");
        return new Vec3(sx / n, y, sz / n);
    }

    /// <summary>The most anterior z of the solid on the line through (x, y) parallel to z, or null when the line misses it.</summary>
    public static double? FrontZ(ImplicitShape shape, double x, double y, double stepMm = 0.5)
    {
        for (var z = shape.bounds.max.z; z >= shape.bounds.min.z; z -= stepMm)
            if (shape.Contains(new Vec3(x, y, z))) return z;
        return null;
    }

    /// <summary>
    /// The solid clipped to the box of its inside found on a <paramref name="stepMm"/> lattice (plus a step), so
    /// that meshing and painting it visit only where it is: composed solids keep the loose box of their parts.
    /// </summary>
    public static ImplicitShape Tightened(ImplicitShape shape, double stepMm = 3)
    {
        var box = Box3.Empty;
        Lattice(shape.bounds, stepMm, p =>
        {
            if (shape.Evaluate(p) < stepMm) box = box.Union(Box3.Around(p, Vec3.Zero));
        });
        if (box.IsEmpty) throw new InvalidOperationException("the solid is empty");
        return shape.Clip(box.Expand(2 * stepMm));
    }

    static void Lattice(Box3 box, double stepMm, Action<Vec3> visit)
    {
        for (var z = box.min.z; z <= box.max.z; z += stepMm)
        for (var y = box.min.y; y <= box.max.y; y += stepMm)
        for (var x = box.min.x; x <= box.max.x; x += stepMm)
            visit(new Vec3(x, y, z));
    }
}
