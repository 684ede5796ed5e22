using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// A smooth trunk from the pelvis to the neck, used when the human base mesh is not installed. Its cross-sections
/// are superellipses whose half-width and front/back depth follow the base mesh's measured trunk.
/// </summary>
public static class ProceduralTrunk
{
    // Height (mm), half-width, front z, back z.
    static readonly (double y, double halfWidth, double front, double back)[] Sections =
    [
        (-420, 150, 40, -110), (-346, 200, 59, -123), (-294, 190, 84, -153), (-241, 178, 94, -151), (-189, 168, 105, -123),
        (-136, 156, 106, -104), (-84, 146, 105, -96), (-31, 147, 108, -100), (21, 155, 109, -108), (73, 172, 107, -114),
        (126, 178, 94, -122), (178, 180, 76, -120), (231, 170, 52, -110), (283, 136, 30, -80), (330, 70, 20, -40),
    ];

    public static ImplicitShape Shape() => new(p =>
    {
        var s = At(p.y);
        var zc = (s.front + s.back) / 2;
        var halfDepth = (s.front - s.back) / 2;
        var nx = Math.Abs(p.x) / s.halfWidth;
        var nz = Math.Abs(p.z - zc) / halfDepth;
        var r = Math.Pow(Math.Pow(nx, 2.6) + Math.Pow(nz, 2.6), 1 / 2.6);
        var radial = (r - 1) * Math.Min(s.halfWidth, halfDepth);
        var ends = Math.Max(Sections[0].y + 10 - p.y, p.y - (Sections[^1].y - 10));
        return Math.Max(radial, ends);
    }, new Box3(new Vec3(-210, -430, -170), new Vec3(210, 340, 130)));

    static (double halfWidth, double front, double back) At(double y)
    {
        if (y <= Sections[0].y) return (Sections[0].halfWidth, Sections[0].front, Sections[0].back);
        for (var n = 1; n < Sections.Length; n++)
        {
            if (y > Sections[n].y) continue;
            var a = Sections[n - 1];
            var b = Sections[n];
            var t = (y - a.y) / (b.y - a.y);
            t = t * t * (3 - 2 * t);
            return (a.halfWidth + (b.halfWidth - a.halfWidth) * t, a.front + (b.front - a.front) * t, a.back + (b.back - a.back) * t);
        }
        var last = Sections[^1];
        return (last.halfWidth, last.front, last.back);
    }
}
