using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Geometry;
using Trainer.Case;
using Trainer.Simulation;

namespace AnatomyBuilder.Output;

/// <summary>
/// A planned probe view: the probe sits on the skin where the line towards the target enters the body; its local
/// z is the beam, local x the sector's right edge, local y the image plane's normal (left-handed, as the engine).
/// </summary>
public sealed record BookmarkPose(ViewDefinition view, Vec3 position, Vec3 right, Vec3 up, Vec3 forward)
{
    /// <summary>Head-to-feet shifts tried to put the probe between ribs, nearest first.</summary>
    static readonly double[] ShiftsMm = [0, 4, -4, 8, -8, 12, -12, 16, -16];

    /// <summary>
    /// Plans the view, sliding its line along the body's long axis (at most 16 mm) to the place where the
    /// near field of the sector is least blocked by bone or air, as a sonographer finds an intercostal window.
    /// </summary>
    public static BookmarkPose Plan(ViewDefinition view, ImplicitShape body, LabelVolume volume)
    {
        var opaque = volume.entries.Where(e => TissueAcoustics.ForClass(e.acousticClass).isOpaque && e.value != 0)
            .Select(e => (int)e.value).ToHashSet();
        var forward = view.approach.Normalized;
        var along = (Vec3.UnitY - forward * Vec3.Dot(Vec3.UnitY, forward));
        along = along.LengthSquared < 1e-6 ? Vec3.Zero : along.Normalized;
        BookmarkPose? best = null;
        var bestBlocked = int.MaxValue;
        foreach (var shift in ShiftsMm)
        {
            var pose = Plan(view with { target = view.target + along * shift }, body);
            var blocked = pose.NearFieldHits(volume, opaque);
            if (blocked < bestBlocked) (best, bestBlocked) = (pose, blocked);
            if (blocked == 0) break;
        }
        return best!;
    }

    /// <summary>Samples of the sector's first 50 mm that fall on one of <paramref name="labels"/>.</summary>
    int NearFieldHits(LabelVolume volume, IReadOnlySet<int> labels)
    {
        var hits = 0;
        // The window is sought for the sector's angles from the contact point, whatever the array: the edges of
        // a curved array's wider face may still meet a rib, as they do on a patient.
        var geometry = view.Geometry with { transducer = TransducerType.Phased };
        var half = view.fov / 2.0;
        for (var deg = -half; deg <= half; deg += 2)
            for (float r = view.rangeMin; r <= 50; r += 1)
            {
                var p = PlanePoint(geometry, half > 0 ? (float)(deg / half) : 0f, r);
                if (labels.Contains(volume.LabelAt((float)p.x, (float)p.y, (float)p.z))) hits++;
            }
        return hits;
    }

    public static BookmarkPose Plan(ViewDefinition view, ImplicitShape body)
    {
        var forward = view.approach.Normalized;
        var start = view.target - forward * 700;
        var position = Vec3.Zero;
        var found = false;
        for (double t = 0; t < 700 && !found; t += 0.5)
            if (body.Contains(start + forward * t)) { position = start + forward * t; found = true; }
        if (!found) throw new InvalidOperationException($"view {view.name}: the line to its target never meets the body");
        var right = (view.lateral - forward * Vec3.Dot(view.lateral, forward)).Normalized;
        var up = Vec3.Cross(forward, right);
        return new BookmarkPose(view, position, right, up, forward);
    }

    /// <summary>Rotation as a quaternion (x, y, z, w) whose columns are right, up and forward.</summary>
    public (double x, double y, double z, double w) Rotation()
    {
        double m00 = right.x, m10 = right.y, m20 = right.z, m01 = up.x, m11 = up.y, m21 = up.z, m02 = forward.x, m12 = forward.y, m22 = forward.z;
        var trace = m00 + m11 + m22;
        if (trace > 0)
        {
            var s = Math.Sqrt(trace + 1) * 2;
            return ((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, s / 4);
        }
        if (m00 > m11 && m00 > m22)
        {
            var s = Math.Sqrt(1 + m00 - m11 - m22) * 2;
            return (s / 4, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        if (m11 > m22)
        {
            var s = Math.Sqrt(1 + m11 - m00 - m22) * 2;
            return ((m01 + m10) / s, s / 4, (m12 + m21) / s, (m02 - m20) / s);
        }
        var t = Math.Sqrt(1 + m22 - m00 - m11) * 2;
        return ((m02 + m20) / t, (m12 + m21) / t, t / 4, (m10 - m01) / t);
    }

    /// <summary>Share of the image's area whose label is one of <paramref name="labels"/>, sampled every 1 mm on 161 lines.</summary>
    public double SectorShare(LabelVolume volume, IReadOnlySet<int> labels)
    {
        double hit = 0, total = 0;
        var geometry = view.Geometry;
        for (var i = 0; i <= ShareLines; i++)
            for (float r = view.rangeMin; r <= view.rangeMax; r += 1)
            {
                var p = PlanePoint(geometry, -1 + 2f * i / ShareLines, r);
                // Each sample stands for its share of the image's width at its depth.
                var weight = geometry.LateralSpanMm(r);
                total += weight;
                if (labels.Contains(volume.LabelAt((float)p.x, (float)p.y, (float)p.z))) hit += weight;
            }
        return hit / total;
    }

    const int ShareLines = 160;

    /// <summary>The body point at a depth along the image's line at a lateral position (−1 … 1).</summary>
    Vec3 PlanePoint(ScanGeometry geometry, float lateral, float depthMm)
    {
        var (x, z) = geometry.PointAt(lateral, depthMm);
        return position + right * x + forward * z;
    }
}
