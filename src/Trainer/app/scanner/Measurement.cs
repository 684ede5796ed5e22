using Engine;

namespace Trainer.App.Scanner;

/// <summary>One measurement on the frozen image: its tool and the points placed so far (imaging plane, mm).</summary>
public sealed class Measurement
{
    public MeasureTool tool;
    public readonly Vector2[] points = new Vector2[3];
    public int count;

    public int PointsNeeded => tool == MeasureTool.Ellipse ? 3 : 2;

    public bool Complete => count >= PointsNeeded;

    /// <summary>"12.3 mm" for a distance, "7.07 cm²" for an ellipse; empty until complete.</summary>
    public string Reading() => !Complete ? ""
        : tool == MeasureTool.Ellipse
            ? Caliper.EllipseAreaCm2(points[0], points[1], points[2]).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " cm²"
            : Caliper.DistanceMm(points[0], points[1]).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " mm";
}
