using Engine;

namespace Trainer.Games.History;

/// <summary>
/// Draws a <see cref="ScorePlot"/> into a texture on the CPU: faint lines at the axis' bottom, middle and top, the
/// scores joined by a line, a dot per result and a larger one for the latest. Anti-aliased by one pixel; the
/// background stays transparent so the card behind shows through.
/// </summary>
public static class ScorePlotRaster
{
    public const int MarginPixels = 10;
    const float LineWidthPixels = 3f;
    const float DotRadiusPixels = 4.5f;
    const float LatestDotRadiusPixels = 6.5f;

    public static void Fill(Texture2D texture, ScorePlot plot, Color lineColor, Color gridColor, Color latestColor)
    {
        int width = texture.width, height = texture.height;
        var pixels = new Color32[width * height];
        foreach (var level in new[] { 0f, 0.5f, 1f })
        {
            float y = ToPixel(level, height);
            Stroke(pixels, width, height, MarginPixels, y, width - MarginPixels, y, 1f, gridColor);
        }
        var dots = plot.points.Select(p => new Vector2(ToPixel(p.x, width), ToPixel(p.y, height))).ToList();
        for (int i = 1; i < dots.Count; i++) Stroke(pixels, width, height, dots[i - 1].x, dots[i - 1].y, dots[i].x, dots[i].y, LineWidthPixels, lineColor);
        for (int i = 0; i < dots.Count; i++)
        {
            bool latest = i == dots.Count - 1;
            Stroke(pixels, width, height, dots[i].x, dots[i].y, dots[i].x, dots[i].y,
                2 * (latest ? LatestDotRadiusPixels : DotRadiusPixels), latest ? latestColor : lineColor);
        }
        texture.SetPixels32(pixels);
        texture.Apply();
    }

    /// <summary>The pixel centre of a plot coordinate (0..1) along an axis of <paramref name="size"/> pixels.</summary>
    public static float ToPixel(float unit, int size) => MarginPixels + unit * (size - 1 - 2 * MarginPixels);

    /// <summary>A round-capped stroke (a dot when both ends meet) blended over the pixels, touching only its bounding box.</summary>
    static void Stroke(Color32[] pixels, int width, int height, float x0, float y0, float x1, float y1, float strokeWidth, Color color)
    {
        float half = strokeWidth / 2;
        int left = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) - half - 1)), right = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(x0, x1) + half + 1));
        int bottom = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) - half - 1)), top = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(y0, y1) + half + 1));
        float dx = x1 - x0, dy = y1 - y0, lengthSquared = dx * dx + dy * dy;
        for (int y = bottom; y <= top; y++)
        for (int x = left; x <= right; x++)
        {
            float t = lengthSquared == 0 ? 0 : Mathf.Clamp01(((x - x0) * dx + (y - y0) * dy) / lengthSquared);
            float ex = x - (x0 + t * dx), ey = y - (y0 + t * dy);
            float coverage = Mathf.Clamp01(half + 0.5f - MathF.Sqrt(ex * ex + ey * ey));
            if (coverage > 0) Blend(ref pixels[y * width + x], color, coverage);
        }
    }

    static void Blend(ref Color32 pixel, Color color, float coverage)
    {
        Color below = pixel;
        float a = color.a * coverage, outAlpha = a + below.a * (1 - a);
        if (outAlpha <= 0) return;
        pixel = new Color(
            (color.r * a + below.r * below.a * (1 - a)) / outAlpha,
            (color.g * a + below.g * below.a * (1 - a)) / outAlpha,
            (color.b * a + below.b * below.a * (1 - a)) / outAlpha,
            outAlpha);
    }
}
