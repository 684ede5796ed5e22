namespace Trainer.Simulation;

/// <summary>
/// Geometry of the fan in the probe's imaging plane: the field of view, the near and far arcs, and how many
/// scanlines and samples per scanline the B-mode pass computes.
/// </summary>
public readonly record struct ScanGeometry(float fovDegrees, float rangeMinMm, float rangeMaxMm)
{
    public const float RadiansPerDegree = 0.017453292f;

    public float HalfAngleRadians => fovDegrees * 0.5f * RadiansPerDegree;

    /// <summary>Half-width of the fan's bounding rectangle (the sector's texture spans [-W, W]).</summary>
    public float HalfWidthMm => rangeMaxMm * MathF.Sin(HalfAngleRadians);

    /// <summary>Height of the near arc's ends, the bottom of the fan's bounding rectangle.</summary>
    public float NearEdgeMm => rangeMinMm * MathF.Cos(HalfAngleRadians);
}
