using Engine;

namespace Trainer.App;

/// <summary>
/// A small coverage raster on which icons are drawn from signed-distance primitives (circles, rings, strokes,
/// rounded boxes, triangles, arcs), anti-aliased by one pixel. Coordinates run 0..<see cref="Units"/> across,
/// y up; the icon is white with coverage as alpha, so an image's colour tints it.
/// </summary>
public sealed class IconCanvas
{
    public const float Units = 64f;

    readonly int size;
    readonly float[] coverage;
    readonly float pixelsPerUnit;

    public IconCanvas(int size)
    {
        this.size = size;
        coverage = new float[size * size];
        pixelsPerUnit = size / Units;
    }

    public int Size => size;

    public float CoverageAt(int x, int y) => coverage[y * size + x];

    /// <summary>Adds (or with <paramref name="erase"/> removes) the region where <paramref name="distance"/> is negative.</summary>
    public IconCanvas Shape(Func<float, float, float> distance, bool erase = false)
    {
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float ux = (x + 0.5f) / pixelsPerUnit, uy = (y + 0.5f) / pixelsPerUnit;
            float a = Mathf.Clamp01(0.5f - distance(ux, uy) * pixelsPerUnit);
            int i = y * size + x;
            coverage[i] = erase ? Mathf.Min(coverage[i], 1 - a) : Mathf.Max(coverage[i], a);
        }
        return this;
    }

    public IconCanvas Circle(float cx, float cy, float r, bool erase = false) =>
        Shape((x, y) => Length(x - cx, y - cy) - r, erase);

    public IconCanvas Ring(float cx, float cy, float r, float width, bool erase = false) =>
        Shape((x, y) => MathF.Abs(Length(x - cx, y - cy) - r) - width / 2, erase);

    /// <summary>A stroke with round caps from (x0, y0) to (x1, y1).</summary>
    public IconCanvas Line(float x0, float y0, float x1, float y1, float width, bool erase = false) =>
        Shape((x, y) => SegmentDistance(x, y, x0, y0, x1, y1) - width / 2, erase);

    /// <summary>A connected stroke through the points (x0, y0, x1, y1, ...).</summary>
    public IconCanvas Polyline(float width, params float[] points)
    {
        for (int i = 0; i + 3 < points.Length; i += 2) Line(points[i], points[i + 1], points[i + 2], points[i + 3], width);
        return this;
    }

    public IconCanvas Box(float x0, float y0, float x1, float y1, float radius, bool erase = false)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        return Shape((x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, erase);
    }

    public IconCanvas Triangle(float ax, float ay, float bx, float by, float cx, float cy, bool erase = false) =>
        Shape((x, y) =>
        {
            float d = MathF.Min(SegmentDistance(x, y, ax, ay, bx, by),
                MathF.Min(SegmentDistance(x, y, bx, by, cx, cy), SegmentDistance(x, y, cx, cy, ax, ay)));
            bool inside = Side(x, y, ax, ay, bx, by) == Side(x, y, bx, by, cx, cy) && Side(x, y, bx, by, cx, cy) == Side(x, y, cx, cy, ax, ay);
            return inside ? -d : d;
        }, erase);

    /// <summary>An arc of a ring between two angles in degrees (counter-clockwise from +x).</summary>
    public IconCanvas Arc(float cx, float cy, float r, float width, float fromDegrees, float toDegrees) =>
        Shape((x, y) =>
        {
            float angle = MathF.Atan2(y - cy, x - cx) * Mathf.Rad2Deg;
            if (angle < fromDegrees) angle += 360;
            if (angle >= fromDegrees && angle <= toDegrees) return MathF.Abs(Length(x - cx, y - cy) - r) - width / 2;
            float a0 = fromDegrees * Mathf.Deg2Rad, a1 = toDegrees * Mathf.Deg2Rad;
            float d0 = Length(x - (cx + r * MathF.Cos(a0)), y - (cy + r * MathF.Sin(a0)));
            float d1 = Length(x - (cx + r * MathF.Cos(a1)), y - (cy + r * MathF.Sin(a1)));
            return MathF.Min(d0, d1) - width / 2;
        });

    /// <summary>The icon as white pixels with coverage as alpha, rows from the bottom.</summary>
    public Color32[] ToPixels()
    {
        var pixels = new Color32[size * size];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(255, 255, 255, (byte)MathF.Round(coverage[i] * 255));
        return pixels;
    }

    static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    static bool Side(float px, float py, float ax, float ay, float bx, float by) => (bx - ax) * (py - ay) - (by - ay) * (px - ax) >= 0;

    static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float lengthSquared = dx * dx + dy * dy;
        float t = lengthSquared > 0 ? Mathf.Clamp01(((px - ax) * dx + (py - ay) * dy) / lengthSquared) : 0;
        return Length(px - (ax + t * dx), py - (ay + t * dy));
    }
}
