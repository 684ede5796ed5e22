namespace Trainer.Simulation;

/// <summary>
/// Geometry of the image in the probe's imaging plane (x across, z along the beam's centre line, millimetres,
/// the probe's face at the origin). Every scanline starts on the transducer's face and runs straight into the
/// patient; its depth is the distance from where it leaves the face. A line is named by its lateral position
/// from −1 (the image's left edge) to +1 (its right edge):
/// <list type="bullet">
/// <item>phased: every line leaves the origin, at the angle lateral × fov / 2 from the centre line;</item>
/// <item>curved: the lines are the radii of the convex face, whose centre (the virtual apex) lies
/// <see cref="Transducer.CurvedRadiusMm"/> behind the skin, at the same angles;</item>
/// <item>linear: parallel lines along z from x = lateral × <see cref="Transducer.LinearWidthMm"/> / 2 (fov unused).</item>
/// </list>
/// The image lies between the depths <see cref="rangeMinMm"/> and <see cref="rangeMaxMm"/>.
/// </summary>
public readonly record struct ScanGeometry(float fovDegrees, float rangeMinMm, float rangeMaxMm,
    TransducerType transducer = TransducerType.Phased)
{
    public const float RadiansPerDegree = 0.017453292f;

    private const float BorderMm = 1e-4f, BorderLateral = 1e-5f;

    public bool IsLinear => transducer == TransducerType.Linear;

    /// <summary>How far behind the face the angled lines meet: the curved face's radius, 0 for a phased array.</summary>
    public float ApexBehindFaceMm => transducer == TransducerType.Curved ? Transducer.CurvedRadiusMm : 0f;

    /// <summary>Half the angle between the outermost lines (0 for parallel lines).</summary>
    public float HalfAngleRadians => IsLinear ? 0f : fovDegrees * 0.5f * RadiansPerDegree;

    /// <summary>Half-width of the image's bounding rectangle (the sector's texture spans [-W, W]).</summary>
    public float HalfWidthMm => IsLinear
        ? Transducer.LinearWidthMm / 2
        : (ApexBehindFaceMm + rangeMaxMm) * MathF.Sin(HalfAngleRadians);

    /// <summary>Height of the near edge's ends, the bottom of the image's bounding rectangle.</summary>
    public float NearEdgeMm => IsLinear
        ? rangeMinMm
        : (ApexBehindFaceMm + rangeMinMm) * MathF.Cos(HalfAngleRadians) - ApexBehindFaceMm;

    /// <summary>Where the line at a lateral position (−1 … 1) leaves the face, and its unit direction.</summary>
    public void Line(float lateral, out float originX, out float originZ, out float directionX, out float directionZ)
    {
        if (IsLinear)
        {
            originX = lateral * Transducer.LinearWidthMm / 2;
            originZ = 0f;
            directionX = 0f;
            directionZ = 1f;
            return;
        }
        var theta = lateral * HalfAngleRadians;
        directionX = MathF.Sin(theta);
        directionZ = MathF.Cos(theta);
        var apex = ApexBehindFaceMm;
        originX = apex * directionX;
        originZ = apex * directionZ - apex;
    }

    /// <summary>The point of the plane at a depth along the line at a lateral position.</summary>
    public (float x, float z) PointAt(float lateral, float depthMm)
    {
        Line(lateral, out var ox, out var oz, out var dx, out var dz);
        return (ox + depthMm * dx, oz + depthMm * dz);
    }

    /// <summary>
    /// The line and depth through a point of the plane (the inverse of <see cref="PointAt"/>); true when the
    /// point lies in the image: |lateral| ≤ 1 and depth within [rangeMin, rangeMax] (to a tenth of a micrometre).
    /// </summary>
    public bool Locate(float x, float z, out float lateral, out float depthMm)
    {
        if (IsLinear)
        {
            lateral = x / (Transducer.LinearWidthMm / 2);
            depthMm = z;
        }
        else
        {
            var apex = ApexBehindFaceMm;
            var fromApex = z + apex;
            depthMm = MathF.Sqrt(x * x + fromApex * fromApex) - apex;
            var half = HalfAngleRadians;
            var theta = MathF.Atan2(x, fromApex);
            lateral = half > 0 ? theta / half : theta == 0 ? 0f : MathF.CopySign(float.PositiveInfinity, theta);
        }
        // Points on the border count as inside, though rounding puts some a hair beyond it.
        return MathF.Abs(lateral) <= 1f + BorderLateral && depthMm >= rangeMinMm - BorderMm && depthMm <= rangeMaxMm + BorderMm;
    }

    /// <summary>Whether a point of the plane lies in the image.</summary>
    public bool Contains(float x, float z) => Locate(x, z, out _, out _);

    /// <summary>Length across the image, from its left edge to its right edge, at a depth (an arc for angled lines).</summary>
    public float LateralSpanMm(float depthMm) =>
        IsLinear ? Transducer.LinearWidthMm : 2 * HalfAngleRadians * (ApexBehindFaceMm + depthMm);
}
