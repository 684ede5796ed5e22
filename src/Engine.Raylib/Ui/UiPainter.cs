using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using NVector2 = System.Numerics.Vector2;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's flat UI draw list with raylib: solid and textured quads, radially filled quads as
/// triangles, text runs through the TTF font cache, and clip rectangles as nested scissor boxes. The list is
/// in screen pixels with y up; raylib's screen has y down, so every rectangle is flipped against the height.
/// </summary>
public sealed class UiPainter(FontCache fonts, TextureCache textures)
{
    /// <summary>Line height of a text run as a multiple of its font size; the glyphs sit centred in it.</summary>
    public const float LineHeight = 1.2f;

    private readonly (RlTexture texture, Rectangle rect) defaultShapes = (GetShapesTexture(), GetShapesTextureRectangle());
    private (RlTexture texture, Rectangle rect) shapes = (GetShapesTexture(), GetShapesTextureRectangle());
    private readonly List<Rect> clips = [];
    private readonly List<Vector2> radialPositions = [];
    private readonly List<Vector2> radialUvs = [];

    public Vector2 MeasureText(FontStyle style, float fontSize, string text)
    {
        var size = fonts.Measure(Face(style), fontSize, text);
        return new Vector2(size.X, LineHeight * fontSize);
    }

    public void Draw(UiDrawList list, int screenHeight)
    {
        clips.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        shapes = defaultShapes;
        UseShapesFrom(FirstTextAtlas(list));
        foreach (var command in list.commands)
        {
            switch (command.type)
            {
                case UiDrawCommandType.Quad when command.radialFill:
                    DrawRadial(command, screenHeight);
                    break;
                case UiDrawCommandType.Quad:
                    DrawQuad(command, screenHeight);
                    break;
                case UiDrawCommandType.Text:
                    DrawText(command, screenHeight);
                    break;
                case UiDrawCommandType.PushClip:
                    clips.Add(command.rect);
                    Scissor(command.rect, screenHeight);
                    break;
                case UiDrawCommandType.PopClip:
                    if (clips.Count > 0) clips.RemoveAt(clips.Count - 1);
                    if (clips.Count > 0) Scissor(clips[^1], screenHeight);
                    else EndScissorMode();
                    break;
            }
        }
        if (clips.Count > 0) EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        SetShapesTexture(defaultShapes.texture, defaultShapes.rect);
    }

    /// <summary>Solid quads come from the white texel of the atlas the texts use, so the UI stays one batch.</summary>
    private void UseShapesFrom(RlTexture? atlas)
    {
        if (atlas is not { } texture || texture.Id == shapes.texture.Id) return;
        if (fonts.WhiteTexel(texture) is not { } white) return;
        shapes = (texture, white);
        SetShapesTexture(texture, white);
    }

    private RlTexture? FirstTextAtlas(UiDrawList list)
    {
        foreach (var command in list.commands)
        {
            if (command.type == UiDrawCommandType.Text && !string.IsNullOrEmpty(command.text))
                return fonts.Atlas(Face(command.fontStyle), command.fontSize, command.text);
        }
        return null;
    }

    private void DrawQuad(in UiDrawCommand command, int screenHeight)
    {
        var dest = new Rectangle(command.rect.x, screenHeight - command.rect.yMax, command.rect.width, command.rect.height);
        var tint = RaylibConvert.ToRaylib(command.color);
        if (command.texture != null && textures.Resolve(command.texture) is { } texture)
        {
            DrawTexturePro(texture, SourceRect(texture, command.uvRect), dest, NVector2.Zero, 0, tint);
        }
        else
        {
            DrawRectangleRec(dest, tint);
        }
    }

    /// <summary>The texture region of a v-up uv rectangle: texture rows are stored bottom row first, so the
    /// source is read with a negative height (raylib then puts the top of the region at the top).</summary>
    public static Rectangle SourceRect(RlTexture texture, Rect uv) =>
        new(uv.x * texture.Width, uv.y * texture.Height, uv.width * texture.Width, -uv.height * texture.Height);

    private void DrawRadial(in UiDrawCommand command, int screenHeight)
    {
        radialPositions.Clear();
        radialUvs.Clear();
        UiGeometry.RadialFill(command.rect, command.uvRect, command.fillAmount, command.fillOrigin, command.fillClockwise,
            radialPositions, radialUvs);
        if (radialPositions.Count == 0) return;
        var texture = command.texture != null ? textures.Resolve(command.texture) : null;
        var color = RaylibConvert.ToRaylib(command.color);
        // rlgl keeps one draw mode and texture per batch entry: a mode change opens an entry with the default
        // texture (a texture set before it is lost: the fill showed as a plain square), and a texture change
        // opens one that keeps a stale mode (the triangles were drawn as quads). Starting from a flushed batch,
        // the mode and then the texture land on the same entry.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture?.Id ?? shapes.texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var white = new Vector2((shapes.rect.X + 0.5f) / shapes.texture.Width, (shapes.rect.Y + 0.5f) / shapes.texture.Height);
        for (var i = 0; i < radialPositions.Count; i++)
        {
            // Texture rows are stored bottom row first, so a v-up coordinate samples the same row index.
            var uv = texture != null ? radialUvs[i] : white;
            Rlgl.TexCoord2f(uv.x, uv.y);
            Rlgl.Vertex2f(radialPositions[i].x, screenHeight - radialPositions[i].y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in UiDrawCommand command, int screenHeight)
    {
        if (string.IsNullOrEmpty(command.text)) return;
        var top = screenHeight - command.rect.yMax + (LineHeight - 1) / 2 * command.fontSize;
        // Whole pixels keep the glyphs as sharp as they were rasterised.
        var atlas = fonts.Draw(Face(command.fontStyle), command.fontSize, command.text,
            new NVector2(MathF.Round(command.rect.x), MathF.Round(top)),
            RaylibConvert.ToRaylib(command.color), command.rect.width);
        UseShapesFrom(atlas);
    }

    private static void Scissor(Rect clip, int screenHeight)
    {
        var x = (int)MathF.Floor(clip.xMin);
        var top = (int)MathF.Floor(screenHeight - clip.yMax);
        var right = (int)MathF.Ceiling(clip.xMax);
        var bottom = (int)MathF.Ceiling(screenHeight - clip.yMin);
        BeginScissorMode(x, top, Math.Max(0, right - x), Math.Max(0, bottom - top));
    }

    private static int Face(FontStyle style) => (int)style;
}
