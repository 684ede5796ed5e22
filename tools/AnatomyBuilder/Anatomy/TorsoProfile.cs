using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The trunk's outline measured from the body volume, per height: front and back skin on the midline and the
/// half-width at mid-depth (arms excluded). Ribs and views are fitted to it, so organs sit inside whatever body
/// surface the case uses.
/// </summary>
public sealed class TorsoProfile(BodyVolume body)
{
    const double MaxHalfWidthMm = 170;

    public double FrontZ(double y) => Scan(new Vec3(0, y, 200), new Vec3(0, 0, -1));
    public double BackZ(double y) => Scan(new Vec3(0, y, -250), new Vec3(0, 0, 1));

    public double HalfWidth(double y)
    {
        var zc = (FrontZ(y) + BackZ(y)) / 2;
        var x = 0.0;
        while (x < MaxHalfWidthMm && body.DepthAt(new Vec3(x, y, zc)) > 0 && body.DepthAt(new Vec3(-x, y, zc)) > 0) x += 1;
        return x;
    }

    /// <summary>First point along a line where the skin is met; its coordinate along the line's axis.</summary>
    double Scan(Vec3 from, Vec3 direction)
    {
        var p = SkinPoint(from, direction) ?? throw new InvalidOperationException($"no skin along {from} → {direction}");
        return Vec3.Dot(p, new Vec3(Math.Abs(direction.x), Math.Abs(direction.y), Math.Abs(direction.z)));
    }

    /// <summary>Where a ray from outside first enters the body, to 0.1 mm; null when it misses.</summary>
    public Vec3? SkinPoint(Vec3 from, Vec3 direction)
    {
        var d = direction.Normalized;
        for (double t = 0; t < 1500; t += 1)
        {
            if (body.DepthAt(from + d * t) <= 0) continue;
            double lo = t - 1, hi = t;
            for (var n = 0; n < 12; n++)
            {
                var mid = (lo + hi) / 2;
                if (body.DepthAt(from + d * mid) > 0) hi = mid; else lo = mid;
            }
            return from + d * hi;
        }
        return null;
    }
}
