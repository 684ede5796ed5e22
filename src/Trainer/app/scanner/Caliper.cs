using Engine;
using Trainer.Simulation;

namespace Trainer.App.Scanner;

/// <summary>Measurements on points of the imaging plane (x across the fan, y along the beam, in mm).</summary>
public static class Caliper
{
    public static float DistanceMm(Vector2 a, Vector2 b) => (b - a).magnitude;

    /// <summary>
    /// Area of the ellipse whose first axis runs from <paramref name="axisStart"/> to <paramref name="axisEnd"/>
    /// and whose other semi-axis is the distance of <paramref name="edge"/> from that axis's line.
    /// </summary>
    public static float EllipseAreaCm2(Vector2 axisStart, Vector2 axisEnd, Vector2 edge)
    {
        var (semiMajor, semiMinor) = SemiAxesMm(axisStart, axisEnd, edge);
        return MathF.PI * semiMajor * semiMinor / 100f;
    }

    public static (float first, float second) SemiAxesMm(Vector2 axisStart, Vector2 axisEnd, Vector2 edge)
    {
        var axis = axisEnd - axisStart;
        var length = axis.magnitude;
        if (length < 1e-6f) return (0, 0);
        var normal = new Vector2(-axis.y, axis.x) / length;
        var centre = (axisStart + axisEnd) / 2;
        return (length / 2, MathF.Abs(Vector2.Dot(edge - centre, normal)));
    }

    /// <summary>Point of the ellipse at the given angle from its first axis.</summary>
    public static Vector2 EllipsePoint(Vector2 axisStart, Vector2 axisEnd, Vector2 edge, float angleRadians)
    {
        var (first, second) = SemiAxesMm(axisStart, axisEnd, edge);
        var axis = axisEnd - axisStart;
        var length = Math.Max(axis.magnitude, 1e-6f);
        var along = axis / length;
        var normal = new Vector2(-along.y, along.x);
        var centre = (axisStart + axisEnd) / 2;
        return centre + along * (first * MathF.Cos(angleRadians)) + normal * (second * MathF.Sin(angleRadians));
    }

    /// <summary>Whether a point of the imaging plane lies inside the fan.</summary>
    public static bool InFan(ScanGeometry geometry, Vector2 planeMm)
    {
        return geometry.Contains(planeMm.x, planeMm.y);
    }

    /// <summary>The point of the imaging plane at the centre of a fan-image pixel (row 0 at the near edge of the fan's bounding rectangle).</summary>
    public static Vector2 PlanePointOfFanPixel(ScanGeometry geometry, int width, int height, float column, float row)
    {
        var near = geometry.NearEdgeMm;
        return new Vector2(((column + 0.5f) / width * 2 - 1) * geometry.HalfWidthMm,
            near + (row + 0.5f) / height * (geometry.rangeMaxMm - near));
    }
}
