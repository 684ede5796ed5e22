using Engine;
using Trainer.Case;

namespace Trainer.Simulation;

/// <summary>
/// A tissue that moves, with what its motion needs from its rest mesh (in the case's frame): the centroid, the
/// longest axis, and its extent along the cranial axis.
/// </summary>
public sealed class MovingTissue
{
    public readonly string name;
    public readonly int label;

    /// <summary>Place in the slicer's fill: higher paints over lower (fill order, then creation order).</summary>
    public readonly int fillRank;

    public readonly CardiacRole cardiacRole;
    public readonly float breathingShare;
    public readonly bool breathingStretches;
    public readonly Vector3 centroid;
    public readonly Vector3 longestAxis;
    public readonly float cranialTop, cranialHeight;

    /// <summary>Corners of the box around the rest mesh.</summary>
    public readonly Vector3 restMin, restMax;

    /// <summary>The rest mesh's vertices, kept only while the motion model is built.</summary>
    public Vector3[]? vertices;

    public MovingTissue(string name, int label, int fillRank, TissueMotion motion, Vector3[] vertices, Vector3 cranialAxis)
    {
        this.name = name;
        this.label = label;
        this.fillRank = fillRank;
        cardiacRole = motion.cardiacRole;
        breathingShare = Math.Clamp(motion.breathingShare, 0f, 1f);
        breathingStretches = motion.breathingStretches;
        this.vertices = vertices;
        centroid = Centroid(vertices);
        longestAxis = LongestAxis(vertices, centroid, Vector3.up);
        float top = float.MinValue, bottom = float.MaxValue;
        restMin = vertices.Length == 0 ? Vector3.zero : vertices[0];
        restMax = restMin;
        foreach (var v in vertices)
        {
            var c = Vector3.Dot(v, cranialAxis);
            top = Math.Max(top, c);
            bottom = Math.Min(bottom, c);
            restMin = Vector3.Min(restMin, v);
            restMax = Vector3.Max(restMax, v);
        }
        cranialTop = vertices.Length == 0 ? 0f : top;
        cranialHeight = vertices.Length == 0 ? 0f : top - bottom;
    }

    public bool Beats => cardiacRole != CardiacRole.None;

    public bool Breathes => breathingShare > 0f;

    /// <summary>Whether a rest position lies in the box around the rest mesh.</summary>
    public bool InRestBox(Vector3 p) =>
        p.x >= restMin.x && p.x <= restMax.x && p.y >= restMin.y && p.y <= restMax.y && p.z >= restMin.z && p.z <= restMax.z;

    public static Vector3 Centroid(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return Vector3.zero;
        var sum = Vector3.zero;
        foreach (var p in points) sum += p;
        return sum / points.Count;
    }

    /// <summary>The principal axis of the points (power iteration on their covariance), turned to lie along <paramref name="hint"/>.</summary>
    public static Vector3 LongestAxis(IReadOnlyList<Vector3> points, Vector3 centre, Vector3 hint)
    {
        double xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
        foreach (var p in points)
        {
            double x = p.x - centre.x, y = p.y - centre.y, z = p.z - centre.z;
            xx += x * x; xy += x * y; xz += x * z; yy += y * y; yz += y * z; zz += z * z;
        }
        double ax = hint.x, ay = hint.y, az = hint.z;
        if (ax * ax + ay * ay + az * az < 1e-12) (ax, ay, az) = (0, 1, 0);
        for (var i = 0; i < 64; i++)
        {
            var nx = xx * ax + xy * ay + xz * az;
            var ny = xy * ax + yy * ay + yz * az;
            var nz = xz * ax + yz * ay + zz * az;
            var length = Math.Sqrt(nx * nx + ny * ny + nz * nz);
            if (length < 1e-12) break;
            (ax, ay, az) = (nx / length, ny / length, nz / length);
        }
        var axis = new Vector3((float)ax, (float)ay, (float)az).normalized;
        return Vector3.Dot(axis, hint) < 0f ? -axis : axis;
    }
}
