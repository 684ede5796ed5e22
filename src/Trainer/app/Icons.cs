/*
 * Supplies the interface's sprites by drawing them on demand and keeping them for reuse. Most
 * properties pass a name and a drawing function to Get, which runs the function on an IconCanvas
 * only when the cache lacks that name. RoundedBox rasterises its own pixels, since its textures
 * need not be square, but shares the same cache and lock. Both paths end in ToSprite. Callers
 * asking for the same icon receive the same Sprite object, so changing or destroying one affects
 * every user of it.
 */
using Engine;

namespace Trainer.App;

/// <summary>
/// The trainer's icons and rounded shapes, drawn once from primitives into textures (no image files).
/// Icons are white; an image's colour tints them.
/// </summary>
public static class Icons
{
    /// <summary>
    /// The drawing grid is 64 units wide, so one unit is 96 / 64 = 1.5 pixels and a stroke of width
    /// 6 is 9 pixels thick.
    /// </summary>
    public const int IconPixels = 96;

    /// <summary>
    /// Holds icons by name and rounded boxes by a "box-" key. Nothing here removes entries, so each
    /// distinct box size keeps its texture. Access it only under its lock.
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>
    /// Order matters: an erase cuts only what is already drawn, so the doorway has to come after
    /// the wall.
    /// </summary>
    public static Sprite Home => Get("home", c => c
        .Triangle(10, 34, 32, 54, 54, 34).Box(16, 10, 48, 36, 2).Box(27, 10, 37, 26, 1, erase: true));

    /// <summary>
    /// Polyline takes its width first and Line takes it last: here 6 is the width and the head runs
    /// (40, 14), (22, 32), (40, 50).
    /// </summary>
    public static Sprite Back => Get("back", c => c.Polyline(6, 40, 14, 22, 32, 40, 50).Line(24, 32, 50, 32, 6));

    public static Sprite ChevronLeft => Get("chevron-left", c => c.Polyline(7, 40, 12, 22, 32, 40, 52));

    public static Sprite ChevronRight => Get("chevron-right", c => c.Polyline(7, 24, 12, 42, 32, 24, 52));

    public static Sprite Close => Get("close", c => c.Line(16, 16, 48, 48, 6).Line(16, 48, 48, 16, 6));

    public static Sprite Gear => Get("gear", c =>
    {
        // Eight teeth 45 degrees apart, from radius 16 to 25. The disc of radius 18 drawn
        // afterwards covers their inner ends, and the hole is cut last. The first tooth ends at x
        // = 57 and its round cap adds 4.5, reaching 61.5 of the 64 units.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            c.Line(32 + 16 * MathF.Cos(a), 32 + 16 * MathF.Sin(a), 32 + 25 * MathF.Cos(a), 32 + 25 * MathF.Sin(a), 9);
        }
        c.Circle(32, 32, 18).Circle(32, 32, 8, erase: true);
    });

    /// <summary>An arrow down onto a tray: content that will be fetched first.</summary>
    public static Sprite Download => Get("download", c => c.Line(32, 56, 32, 22, 6).Polyline(6, 18, 34, 32, 20, 46, 34).Line(12, 8, 52, 8, 6));

    /// <summary>
    /// The half ring ends at x = 21 and x = 43 on y = 40; the two lines carry it down to y = 32,
    /// just inside the body, whose top is at 34.
    /// </summary>
    public static Sprite Lock => Get("lock", c => c.Arc(32, 40, 11, 5, 0, 180).Line(21, 40, 21, 32, 5)
        .Line(43, 40, 43, 32, 5).Box(14, 8, 50, 34, 5).Circle(32, 22, 4, erase: true));

    public static Sprite Tick => Get("tick", c => c.Polyline(8, 14, 33, 27, 19, 51, 46));

    public static Sprite GradCap => Get("grad-cap", c => c.Triangle(4, 40, 32, 54, 60, 40).Triangle(4, 40, 60, 40, 32, 26)
        .Box(18, 18, 46, 36, 4).Line(54, 40, 54, 22, 3).Circle(54, 20, 4));

    public static Sprite Star => Get("star", c =>
    {
        // Ten corners as x, y pairs, alternating between radius 28 (tips) and 12 (notches) in
        // steps of 36 degrees. Starting at 90 degrees puts the first tip straight up, at (32, 59).
        var points = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 28 : 12;
            points[2 * i] = 32 + r * MathF.Cos(a);
            points[2 * i + 1] = 31 + r * MathF.Sin(a);
        }
        for (int i = 0; i < 10; i += 2)
        {
            // The notches on either side of tip i. Adding 9 modulo 10 steps back by one without
            // going negative: tip 0 uses corners 1 and 9.
            int j = (i + 1) % 10, k = (i + 9) % 10;
            c.Triangle(points[2 * i], points[2 * i + 1], points[2 * j], points[2 * j + 1], points[2 * k], points[2 * k + 1]);
        }
        // The five triangles leave the middle of the star empty; radius 13 just covers the notches
        // at radius 12.
        c.Circle(32, 31, 13);
    });

    public static Sprite Probe => Get("probe", c => c.Box(24, 24, 40, 56, 6).Box(18, 8, 46, 28, 5).Line(32, 56, 32, 62, 4));

    /// <summary>
    /// The outline repeats its first point, (20, 6), at the end, because Polyline does not close
    /// itself.
    /// </summary>
    public static Sprite Phone => Get("phone", c => c.Polyline(5, 20, 6, 44, 6, 44, 58, 20, 58, 20, 6).Circle(32, 13, 3));

    public static Sprite Needle => Get("needle", c => c.Line(8, 8, 40, 40, 3).Box(38, 38, 56, 56, 4).Line(50, 56, 58, 62, 3));

    public static Sprite Person => Get("person", c => c.Circle(32, 48, 9).Box(18, 6, 46, 36, 12));

    public static Sprite Layers => Get("layers", c => c.Polyline(5, 8, 40, 32, 52, 56, 40, 32, 28, 8, 40)
        .Polyline(5, 8, 28, 32, 16, 56, 28));

    /// <summary>
    /// Arc angles run counter-clockwise from +x, so 243 to 297 is 27 degrees either side of
    /// straight down (270).
    /// </summary>
    public static Sprite Beam => Get("beam", c => c.Box(24, 50, 40, 60, 3).Polyline(5, 28, 48, 10, 12).Polyline(5, 36, 48, 54, 12)
        .Arc(32, 48, 40, 5, 243, 297));

    /// <summary>
    /// The arc covers 300 degrees and leaves the gap from 0 to 60 for the arrowhead. A point at 30
    /// degrees is wrapped to 390, beyond 360, and so falls in the gap.
    /// </summary>
    public static Sprite Reset => Get("reset", c => c.Arc(32, 32, 20, 6, 60, 360).Triangle(44, 56, 58, 44, 40, 40));

    public static Sprite RollArrows => Get("roll", c => c.Arc(32, 32, 20, 6, 30, 150).Arc(32, 32, 20, 6, 210, 330)
        .Triangle(50, 40, 58, 24, 40, 26).Triangle(14, 24, 6, 40, 24, 38));

    /// <summary>
    /// The erased triangle cuts into the left half only, so the left reads as an outline and the
    /// right stays solid.
    /// </summary>
    public static Sprite Flip => Get("flip", c => c.Line(32, 6, 32, 58, 3).Triangle(26, 12, 26, 52, 6, 32).Triangle(38, 12, 38, 52, 58, 32)
        .Triangle(29, 20, 29, 44, 15, 32, erase: true));

    public static Sprite Heart => Get("heart", c => c.Circle(22, 40, 13).Circle(42, 40, 13).Triangle(10, 34, 54, 34, 32, 8));

    /// <summary>The picture of a module card, chosen from words in the module's name.</summary>
    public static Sprite ForModule(string name) =>
        name.Contains("Probe") ? Probe
        : name.Contains("Echo") || name.Contains("Cardi") ? Heart
        : name.Contains("Sandbox") ? Layers
        : name.Contains("Vascular") ? Beam
        : name.Contains("Challenge") ? Star
        : name.Contains("Instruct") ? Students
        : name.Contains("FAST") ? Info
        : Tissues;

    public static Sprite Bookmark => Get("bookmark", c => c.Box(16, 6, 48, 58, 4).Triangle(14, 4, 50, 4, 32, 22, erase: true));

    /// <summary>
    /// The lens is cut out at radius 13 and a disc of radius 8 is put back, which leaves a clear
    /// ring 5 units wide.
    /// </summary>
    public static Sprite Camera => Get("camera", c => c.Box(6, 12, 58, 48, 7).Box(20, 44, 40, 54, 3).Circle(32, 30, 13, erase: true)
        .Circle(32, 30, 8));

    public static Sprite Sun => Get("sun", c =>
    {
        c.Circle(32, 32, 12);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Rays start at radius 19, less 2.5 for the round cap, so a gap of 4.5 units separates
            // them from the disc of radius 12.
            c.Line(32 + 19 * MathF.Cos(a), 32 + 19 * MathF.Sin(a), 32 + 27 * MathF.Cos(a), 32 + 27 * MathF.Sin(a), 5);
        }
    });

    public static Sprite Play => Get("play", c => c.Triangle(20, 10, 20, 54, 54, 32));

    /// <summary>A triangle pointing left: the focus depth's mark on the depth scale.</summary>
    public static Sprite TriangleLeft => Get("triangle-left", c => c.Triangle(54, 10, 54, 54, 10, 32));

    public static Sprite Menu => Get("menu", c => c.Line(12, 18, 52, 18, 6).Line(12, 32, 52, 32, 6).Line(12, 46, 52, 46, 6));

    public static Sprite Info => Get("info", c => c.Ring(32, 32, 26, 5).Line(32, 14, 32, 34, 6).Circle(32, 44, 4));

    public static Sprite Tissues => Get("tissues", c => c.Circle(22, 38, 13).Circle(42, 40, 10).Circle(32, 18, 11));

    public static Sprite Students => Get("students", c => c.Circle(22, 44, 8).Box(10, 10, 34, 34, 10).Circle(44, 40, 7).Box(34, 10, 54, 30, 9));

    public static Sprite Broadcast => Get("broadcast", c => c.Circle(32, 28, 5).Arc(32, 28, 14, 5, 20, 160).Arc(32, 28, 24, 5, 25, 155)
        .Line(32, 28, 32, 6, 5));

    /// <summary>The brand mark: a sonogram fan under a probe face.</summary>
    public static Sprite Fan => Get("fan", c => c.Shape((x, y) =>
    {
        // Measured from the fan's apex at (32, 60) with dy pointing down, so an angle of 0 is
        // straight below it.
        float dx = x - 32, dy = 60 - y;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Abs(MathF.Atan2(dx, dy)) * Mathf.Rad2Deg;
        // The largest of the distances gives the overlap of three regions: r below 56, r above 14,
        // and within 40 degrees of the centre line. Multiplying the angle by r turns it into a
        // length, so the sides are smoothed like the arcs. At (32, 30), r is 30 and the result is
        // -16: inside.
        return MathF.Max(MathF.Max(r - 56, 14 - r), (angle - 40) * Mathf.Deg2Rad * r);
    }).Box(22, 54, 42, 62, 3));

    /// <summary>A filled disc, for handles, dots and badges.</summary>
    public static Sprite Disc => Get("disc", c => c.Circle(32, 32, 30));

    /// <summary>A thin ring, for the handles' animated rings.</summary>
    public static Sprite RingShape => Get("ring", c => c.Ring(32, 32, 28, 4));

    /// <summary>A rounded rectangle of the given size and corner radius (canvas units), drawn at twice the size.</summary>
    public static Sprite RoundedBox(int width, int height, int radius)
    {
        string key = $"box-{width}x{height}-{radius}";
        lock (cache)
        {
            if (cache.TryGetValue(key, out var sprite)) return sprite;
            // The lower limit of 2 gives a zero or negative size a valid texture. A 10 x 4 box
            // with radius 2 becomes 20 x 8 pixels with radius 4.
            int w = Math.Max(2, width * 2), h = Math.Max(2, height * 2), r = radius * 2;
            var pixels = new Color32[w * h];
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance of the pixel's centre from the inner box that remains once the radius
                // is taken off each side. In that 20 x 8 example pixel (0, 0) gives 3.5 and 3.5,
                // so d is about 0.95 and the corner is clear; pixel (10, 4) gives d = -3.5 and is
                // opaque.
                float qx = MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - r), qy = MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - r);
                float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0))
                    + MathF.Min(MathF.Max(qx, qy), 0) - r;
                pixels[y * w + x] = new Color32(255, 255, 255, (byte)MathF.Round(Mathf.Clamp01(0.5f - d) * 255));
            }
            sprite = ToSprite(pixels, w, h);
            cache[key] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// The name is the whole identity of an icon: if two properties used the same name, both would
    /// show whichever was drawn first. Drawing happens inside the lock, so simultaneous first
    /// requests produce one texture, and a drawing that throws leaves nothing in the cache.
    /// </summary>
    static Sprite Get(string name, Action<IconCanvas> draw)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out var sprite)) return sprite;
            var canvas = new IconCanvas(IconPixels);
            draw(canvas);
            sprite = ToSprite(canvas.ToPixels(), IconPixels, IconPixels);
            cache[name] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// Expects exactly width x height pixels, in rows from the bottom up. Apply is what sends the
    /// written pixels to the graphics card; the sprite spans the full texture with its pivot at the
    /// centre.
    /// </summary>
    static Sprite ToSprite(Color32[] pixels, int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }
}
