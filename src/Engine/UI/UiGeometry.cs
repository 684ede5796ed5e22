namespace Engine.UI;

/// <summary>Turns the fill modes of a quad command into triangles a backend can draw directly.</summary>
public static class UiGeometry
{
    private static readonly float[] cornerAngles = [45, 135, 225, 315];

    /// <summary>
    /// Appends the triangles (three vertices each: positions and matching uvs) of a radially filled quad:
    /// the part of the rectangle swept by a hand turning from <paramref name="origin"/> (0 bottom, 1 right,
    /// 2 top, 3 left) through <paramref name="amount"/> of a full turn about the centre. The sweep is uniform in
    /// the rectangle's normalised square, as the fill of an image is. Nothing is added for an amount of 0.
    /// </summary>
    public static void RadialFill(Rect rect, Rect uvRect, float amount, int origin, bool clockwise, List<Vector2> positions, List<Vector2> uvs)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0)
            return;
        float start = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = amount * 360f * (clockwise ? -1 : 1);
        var angles = new List<float> { start };
        foreach (float corner in CornersBetween(start, sweep))
            angles.Add(corner);
        angles.Add(start + sweep);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            AddVertex(rect, uvRect, new Vector2(0, 0), positions, uvs);
            AddVertex(rect, uvRect, OnSquare(angles[i]), positions, uvs);
            AddVertex(rect, uvRect, OnSquare(angles[i + 1]), positions, uvs);
        }
    }

    /// <summary>The corner angles strictly inside the sweep, in sweep order.</summary>
    private static IEnumerable<float> CornersBetween(float start, float sweep)
    {
        float step = Math.Sign(sweep) * 90f;
        float first = sweep > 0
            ? MathF.Floor((start - 45f) / 90f) * 90f + 135f
            : MathF.Ceiling((start - 45f) / 90f) * 90f - 45f;
        for (float angle = first; sweep > 0 ? angle < start + sweep : angle > start + sweep; angle += step)
            yield return angle;
    }

    /// <summary>The point at <paramref name="degrees"/> on the boundary of the square [-1, 1]².</summary>
    private static Vector2 OnSquare(float degrees)
    {
        float radians = degrees * MathF.PI / 180f;
        float x = MathF.Cos(radians);
        float y = MathF.Sin(radians);
        float scale = 1f / Math.Max(Math.Abs(x), Math.Abs(y));
        return new Vector2(x * scale, y * scale);
    }

    private static void AddVertex(Rect rect, Rect uvRect, Vector2 square, List<Vector2> positions, List<Vector2> uvs)
    {
        float u = (square.x + 1) / 2;
        float v = (square.y + 1) / 2;
        positions.Add(new Vector2(rect.x + u * rect.width, rect.y + v * rect.height));
        uvs.Add(new Vector2(uvRect.x + u * uvRect.width, uvRect.y + v * uvRect.height));
    }
}
