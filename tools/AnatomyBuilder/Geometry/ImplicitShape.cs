namespace AnatomyBuilder.Geometry;

/// <summary>
/// A solid given by a field that is negative inside, zero on the surface and roughly the distance in millimetres
/// outside, with a box outside which the field is positive. Organ shapes are composed from these primitives.
/// </summary>
public sealed class ImplicitShape(Func<Vec3, double> field, Box3 bounds)
{
    public readonly Box3 bounds = bounds;
    readonly Func<Vec3, double> field = field;

    public double Evaluate(Vec3 p) => field(p);
    public bool Contains(Vec3 p) => field(p) < 0;

    public static ImplicitShape Sphere(Vec3 center, double radius) =>
        new(p => (p - center).Length - radius, Box3.Around(center, new Vec3(radius, radius, radius)));

    /// <summary>An ellipsoid with semi-axes <paramref name="radii"/> along the frame's axes.</summary>
    public static ImplicitShape Ellipsoid(Frame frame, Vec3 radii) => new(p =>
    {
        var q = frame.ToLocal(p);
        var k0 = new Vec3(q.x / radii.x, q.y / radii.y, q.z / radii.z).Length;
        var k1 = new Vec3(q.x / (radii.x * radii.x), q.y / (radii.y * radii.y), q.z / (radii.z * radii.z)).Length;
        return k1 < 1e-12 ? -Math.Min(radii.x, Math.Min(radii.y, radii.z)) : k0 * (k0 - 1) / k1;
    }, frame.WorldBounds(radii));

    /// <summary>A superellipsoid |x/a|^n + |y/b|^n + |z/c|^n = 1; n = 2 is an ellipsoid, larger n is boxier.</summary>
    public static ImplicitShape Superellipsoid(Frame frame, Vec3 radii, double exponent) => new(p =>
    {
        var q = frame.ToLocal(p);
        var s = Math.Pow(Math.Abs(q.x / radii.x), exponent) + Math.Pow(Math.Abs(q.y / radii.y), exponent)
            + Math.Pow(Math.Abs(q.z / radii.z), exponent);
        return (Math.Pow(s, 1 / exponent) - 1) * Math.Min(radii.x, Math.Min(radii.y, radii.z));
    }, frame.WorldBounds(radii));

    /// <summary>A box of half-size <paramref name="half"/> whose edges are rounded by <paramref name="rounding"/>.</summary>
    public static ImplicitShape Box(Frame frame, Vec3 half, double rounding = 0) => new(p =>
    {
        var q = frame.ToLocal(p);
        var d = new Vec3(Math.Abs(q.x) - half.x + rounding, Math.Abs(q.y) - half.y + rounding, Math.Abs(q.z) - half.z + rounding);
        var outside = Vec3.Max(d, Vec3.Zero).Length;
        return outside + Math.Min(Math.Max(d.x, Math.Max(d.y, d.z)), 0) - rounding;
    }, frame.WorldBounds(half));

    /// <summary>A solid cylinder along the frame's y axis.</summary>
    public static ImplicitShape Cylinder(Frame frame, double radius, double halfHeight) => new(p =>
    {
        var q = frame.ToLocal(p);
        var dr = Math.Sqrt(q.x * q.x + q.z * q.z) - radius;
        var dy = Math.Abs(q.y) - halfHeight;
        return Math.Sqrt(Math.Max(dr, 0) * Math.Max(dr, 0) + Math.Max(dy, 0) * Math.Max(dy, 0)) + Math.Min(Math.Max(dr, dy), 0);
    }, frame.WorldBounds(new Vec3(radius, halfHeight, radius)));

    /// <summary>A solid cone along the frame's y axis: base of <paramref name="radius"/> at y = −h/2, apex at +h/2.</summary>
    public static ImplicitShape Cone(Frame frame, double radius, double height) => new(p =>
    {
        var q = frame.ToLocal(p);
        var r = Math.Sqrt(q.x * q.x + q.z * q.z);
        var y = q.y + height / 2;
        var slant = Math.Sqrt(radius * radius + height * height);
        var side = (r * height + y * radius - radius * height) / slant;
        return Math.Max(side, Math.Max(-y, y - height));
    }, frame.WorldBounds(new Vec3(radius, height / 2, radius)));

    /// <summary>A torus around the frame's y axis.</summary>
    public static ImplicitShape Torus(Frame frame, double majorRadius, double minorRadius) => new(p =>
    {
        var q = frame.ToLocal(p);
        var ring = Math.Sqrt(q.x * q.x + q.z * q.z) - majorRadius;
        return Math.Sqrt(ring * ring + q.y * q.y) - minorRadius;
    }, frame.WorldBounds(new Vec3(majorRadius + minorRadius, minorRadius, majorRadius + minorRadius)));

    /// <summary>A tube swept along a polyline, its radius interpolated linearly between the points.</summary>
    public static ImplicitShape Tube(IReadOnlyList<Vec3> points, IReadOnlyList<double> radii)
    {
        if (points.Count < 2 || radii.Count != points.Count) throw new ArgumentException("a tube needs matching points and radii");
        var bounds = Box3.Empty;
        for (var i = 0; i < points.Count; i++) bounds = bounds.Union(Box3.Around(points[i], new Vec3(radii[i], radii[i], radii[i])));
        var pts = points.ToArray();
        var rs = radii.ToArray();
        return new ImplicitShape(p =>
        {
            var best = double.MaxValue;
            for (var i = 0; i + 1 < pts.Length; i++)
            {
                var ab = pts[i + 1] - pts[i];
                var t = Math.Clamp(Vec3.Dot(p - pts[i], ab) / ab.LengthSquared, 0, 1);
                var d = (p - (pts[i] + ab * t)).Length - (rs[i] + (rs[i + 1] - rs[i]) * t);
                if (d < best) best = d;
            }
            return best;
        }, bounds);
    }

    /// <summary>Union of shapes, blended over <paramref name="smoothMm"/> so junctions stay smooth (0 = sharp).</summary>
    public static ImplicitShape Union(double smoothMm, params ImplicitShape[] shapes)
    {
        var bounds = shapes.Aggregate(Box3.Empty, (b, s) => b.Union(s.bounds)).Expand(smoothMm);
        return new ImplicitShape(p =>
        {
            var d = double.MaxValue;
            var nearestBox = double.MaxValue;
            foreach (var s in shapes)
            {
                var box = s.bounds.Expand(smoothMm + 1);
                if (!box.Contains(p)) { nearestBox = Math.Min(nearestBox, DistanceToBox(p, box) + smoothMm + 1); continue; }
                d = d == double.MaxValue ? s.Evaluate(p) : SmoothMin(d, s.Evaluate(p), smoothMm);
            }
            // Outside every member's box the solid is at least that far away.
            return d == double.MaxValue ? nearestBox : d;
        }, bounds);
    }

    /// <summary>
    /// This solid minus <paramref name="other"/>. Far outside the other's box (beyond <see cref="CsgMarginMm"/>)
    /// the other cannot change the result, so it is not evaluated there.
    /// </summary>
    public ImplicitShape Subtract(ImplicitShape other)
    {
        var reach = other.bounds.Expand(CsgMarginMm);
        return new(p =>
        {
            var a = Evaluate(p);
            return a > CsgMarginMm || !reach.Contains(p) ? a : Math.Max(a, -other.Evaluate(p));
        }, bounds);
    }

    /// <summary>The common part of both solids; where this one is clearly outside, the other is not evaluated.</summary>
    public ImplicitShape Intersect(ImplicitShape other) =>
        new(p =>
        {
            var a = Evaluate(p);
            return a > CsgMarginMm ? a : Math.Max(a, other.Evaluate(p));
        }, bounds.Intersect(other.bounds));

    /// <summary>Distance beyond which composed solids skip parts that cannot affect the surface or the sign.</summary>
    public const double CsgMarginMm = 4;

    /// <summary>The solid grown outwards by <paramref name="mm"/> (negative shrinks it).</summary>
    public ImplicitShape Offset(double mm) => new(p => Evaluate(p) - mm, mm > 0 ? bounds.Expand(mm) : bounds);

    /// <summary>The same field restricted to a box: outside it the field stays positive.</summary>
    public ImplicitShape Clip(Box3 box) => new(p => Math.Max(Evaluate(p), DistanceToBox(p, box)), bounds.Intersect(box));

    static double SmoothMin(double a, double b, double k)
    {
        if (k <= 0) return Math.Min(a, b);
        var h = Math.Clamp(0.5 + 0.5 * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    /// <summary>Signed distance to a box: negative inside.</summary>
    public static double DistanceToBox(Vec3 p, Box3 box)
    {
        var c = box.Center;
        var h = box.Size * 0.5;
        var d = new Vec3(Math.Abs(p.x - c.x) - h.x, Math.Abs(p.y - c.y) - h.y, Math.Abs(p.z - c.z) - h.z);
        return Vec3.Max(d, Vec3.Zero).Length + Math.Min(Math.Max(d.x, Math.Max(d.y, d.z)), 0);
    }
}
