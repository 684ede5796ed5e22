using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Engine.Raylib;

// Engine.Vector2 would win over the using above; raylib measures and draws in System.Numerics vectors.
using Vector2 = System.Numerics.Vector2;

/// <summary>
/// TrueType atlases rasterised at the exact pixel sizes the UI asks for, one per face and size, so text is crisp
/// and its measured size is the drawn size. A code point met in a text that the atlases lack is added and the
/// atlases are rebuilt before the next use. Without a font file, raylib's built-in font is used (one log line).
/// </summary>
public sealed class FontCache(Action<string> log) : IDisposable
{
    private const int WhiteBlock = 3;

    private readonly Dictionary<(int face, int size), RlFont> loaded = [];
    private readonly HashSet<int> codePoints = [.. FontFiles.DefaultCodePoints()];
    private bool fallbackReported;

    /// <summary>Size of a text drawn with <see cref="Draw"/>: width of the widest line, height of all lines.</summary>
    public Vector2 Measure(int face, float fontSize, string text)
    {
        if (text.Length == 0) return Vector2.Zero;
        var font = Get(face, fontSize, text);
        return MeasureTextEx(font, text, fontSize, 0);
    }

    /// <summary>
    /// Draws the text and returns the atlas it was drawn from. With a <paramref name="width"/>, the gaps between
    /// glyphs are evened out so the text spans exactly that width: a layout measured at one size and drawn at
    /// another (a scaled canvas) differs by the rounding of each glyph's whole-pixel advance, and without this
    /// the runs of a rich text would run into each other.
    /// </summary>
    public Raylib_cs.Texture2D Draw(int face, float fontSize, string text, Vector2 topLeft, Raylib_cs.Color color, float? width = null)
    {
        var font = Get(face, fontSize, text);
        DrawTextEx(font, text, topLeft, fontSize, SpacingToSpan(font, fontSize, text, width), color);
        return font.Texture;
    }

    private static float SpacingToSpan(RlFont font, float fontSize, string text, float? width)
    {
        if (width is not > 0) return 0;
        var glyphs = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') return 0;
            glyphs++;
        }
        return glyphs < 2 ? 0 : (width.Value - MeasureTextEx(font, text, fontSize, 0).X) / (glyphs - 1);
    }

    /// <summary>
    /// Where an atlas of this cache holds a white texel with white around it (see <see cref="Load"/>), or null for
    /// raylib's built-in font. Solid shapes drawn from there share the text's texture, so the GPU gets one batch
    /// for a whole UI instead of one per widget (texture switches are what costs on a software renderer).
    /// </summary>
    public Rectangle? WhiteTexel(Raylib_cs.Texture2D atlas) =>
        atlas.Id == GetFontDefault().Texture.Id ? null : new Rectangle(WhiteBlock / 2, WhiteBlock / 2, 1, 1);

    /// <summary>The atlas a text would be drawn from.</summary>
    public Raylib_cs.Texture2D Atlas(int face, float fontSize, string text) => Get(face, fontSize, text).Texture;

    private RlFont Get(int face, float fontSize, string text)
    {
        AddCodePointsOf(text);
        var size = Math.Max(1, (int)MathF.Round(fontSize));
        if (loaded.TryGetValue((face, size), out var font)) return font;
        font = Load(face, size);
        loaded[(face, size)] = font;
        return font;
    }

    private unsafe RlFont Load(int face, int size)
    {
        var path = FontFiles.Find(face);
        if (path != null)
        {
            var points = codePoints.ToArray();
            var font = LoadFontEx(path, size, points, points.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                // Glyphs are packed with a 4-pixel padding from the top-left corner, which stays empty: a 3 × 3
                // white block there serves solid shapes without touching any glyph's samples.
                var white = new Raylib_cs.Color[WhiteBlock * WhiteBlock];
                Array.Fill(white, Raylib_cs.Color.White);
                UpdateTextureRec(font.Texture, new Rectangle(0, 0, WhiteBlock, WhiteBlock), white);
                return font;
            }
        }
        if (!fallbackReported)
        {
            log("No TrueType UI font could be loaded (install fonts-noto-core or fonts-dejavu-core): using raylib's built-in font.");
            fallbackReported = true;
        }
        return GetFontDefault();
    }

    private void AddCodePointsOf(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c >= 32 && codePoints.Add(c)) added = true;
        }
        if (added) Unload();
    }

    private void Unload()
    {
        // Text already queued this frame samples the old atlases: draw it before they go.
        Rlgl.DrawRenderBatchActive();
        var fallback = GetFontDefault();
        foreach (var font in loaded.Values)
        {
            if (font.Texture.Id != fallback.Texture.Id) UnloadFont(font);
        }
        loaded.Clear();
    }

    public void Dispose() => Unload();
}
