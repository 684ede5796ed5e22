/*
 * Turns a sprite or plain colour into quads on the UI draw list and reports the sprite's size to
 * layout. Populate works out the tint and the sprite's part of the texture, may narrow the
 * rectangle to the sprite's proportions, then picks the sliced, filled or single-quad path. Each
 * path cuts screen rectangles and texture coordinates side by side, so a change to one must be
 * matched in the other. Nothing is cached: sprite and fill settings are read again on each call.
 */
namespace Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour when it has none): stretched (<see cref="Type.Simple"/>), nine-sliced by the
/// sprite's border (<see cref="Type.Sliced"/>), or partly, by <see cref="fillAmount"/> (<see cref="Type.Filled"/>):
/// horizontally, vertically or as a radial sweep from <see cref="fillOrigin"/>.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Filled = 3 }

    /// <summary>
    /// For the horizontal and vertical methods AddFilled compares fillOrigin with 1 alone, so any
    /// other value fills from the left or the bottom.
    /// </summary>
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 4 }

    public enum OriginHorizontal { Left = 0, Right = 1 }

    public enum OriginVertical { Bottom = 0, Top = 1 }

    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Per <see cref="fillMethod"/>: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/>.</summary>
    public int fillOrigin;
    /// <summary>Part drawn when filled, 0..1 (values outside are clamped when drawn).</summary>
    public float fillAmount = 1;
    /// <summary>
    /// Matters only for the radial fill; the straight fills take their direction from fillOrigin.
    /// </summary>
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>
    /// Read only on the sliced path, where turning it off leaves just the frame.
    /// </summary>
    public bool fillCenter = true;

    public override Texture? mainTexture => sprite?.texture;

    public float minWidth => 0;
    public float minHeight => 0;
    /// <summary>
    /// Taken from the sprite's pixel rectangle without regard to pixelsPerUnit, unlike the borders
    /// in AddSliced.
    /// </summary>
    public float preferredWidth => sprite == null ? 0 : sprite.rect.width;
    public float preferredHeight => sprite == null ? 0 : sprite.rect.height;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    /// <summary>Sizes the rect transform to the sprite's pixel size (nothing happens without a sprite).</summary>
    public void SetNativeSize()
    {
        if (sprite == null)
            return;
        RectTransform rect = rectTransform;
        // Bringing the anchors together makes sizeDelta the size itself instead of a difference
        // from the parent's stretch.
        rect.anchorMax = rect.anchorMin;
        rect.sizeDelta = sprite.rect.size;
    }

    /// <summary>
    /// Nothing to compute ahead, since the size properties read the sprite directly.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    internal override void Populate(UiDrawList list, Rect screenRect, float groupAlpha)
    {
        Color drawColor = DrawColor(color, groupAlpha);
        Texture? texture = mainTexture;
        Rect uv = SpriteUv();
        // Sliced images are left out, as their borders already adapt to the rectangle. The sprite
        // test guards the ratio, which needs a sprite.
        if (preserveAspect && type is Type.Simple or Type.Filled && sprite != null)
            screenRect = FitAspect(screenRect, sprite.rect.width / sprite.rect.height);
        switch (type)
        {
            // This guard is what lets AddSliced use the sprite and texture without null checks. A
            // sliced image with no sprite or no border falls through to the single quad.
            case Type.Sliced when sprite != null && sprite.border != Vector4.zero:
                AddSliced(list, screenRect, drawColor, texture!, uv);
                break;
            case Type.Filled:
                AddFilled(list, screenRect, drawColor, texture, uv);
                break;
            default:
                list.AddQuad(screenRect, drawColor, texture, uv);
                break;
        }
    }

    private Rect SpriteUv()
    {
        if (sprite == null)
            return UiDrawList.fullUv;
        // Converts the sprite's pixels to fractions of its texture: x 64 and width 32 in a texture
        // 128 wide become 0.5 and 0.25.
        Rect r = sprite.rect;
        float w = sprite.texture.width, h = sprite.texture.height;
        return new Rect(r.x / w, r.y / h, r.width / w, r.height / h);
    }

    /// <summary>
    /// Shrinks one side only and shares the freed space by the pivot. A square sprite in a 200 by
    /// 100 area becomes 100 by 100, moved right by 50 with pivot 0.5; a 4:1 sprite becomes 200 by
    /// 50.
    /// </summary>
    private Rect FitAspect(Rect area, float spriteRatio)
    {
        Vector2 pivot = rectTransform.pivot;
        if (spriteRatio > area.width / area.height)
        {
            float height = area.width / spriteRatio;
            return new Rect(area.x, area.y + (area.height - height) * pivot.y, area.width, height);
        }
        float width = area.height * spriteRatio;
        return new Rect(area.x + (area.width - width) * pivot.x, area.y, width, area.height);
    }

    private void AddFilled(UiDrawList list, Rect area, Color drawColor, Texture? texture, Rect uv)
    {
        float amount = Math.Clamp(fillAmount, 0f, 1f);
        if (amount <= 0)
            return;
        if (fillMethod == FillMethod.Radial360)
        {
            list.AddRadialQuad(area, drawColor, texture, uv, amount, fillOrigin, fillClockwise);
            return;
        }
        int axis = fillMethod == FillMethod.Horizontal ? 0 : 1;
        bool fromEnd = fillOrigin == 1;
        // The texture part is cut by the same share as the rectangle, so the sprite is cropped,
        // not squeezed. An amount of 0.25 on a width of 200 shows 50; from the right end, x is
        // then moved to xMax - 50, which is why the size is set first.
        Rect shown = area, shownUv = uv;
        if (axis == 0)
        {
            shown.width = area.width * amount;
            shownUv.width = uv.width * amount;
            if (fromEnd)
            {
                shown.x = area.xMax - shown.width;
                shownUv.x = uv.xMax - shownUv.width;
            }
        }
        else
        {
            shown.height = area.height * amount;
            shownUv.height = uv.height * amount;
            if (fromEnd)
            {
                shown.y = area.yMax - shown.height;
                shownUv.y = uv.yMax - shownUv.height;
            }
        }
        list.AddQuad(shown, drawColor, texture, shownUv);
    }

    /// <summary>Nine quads; borders keep their pixel size (shrunk evenly when the rectangle is too small).</summary>
    private void AddSliced(UiDrawList list, Rect area, Color drawColor, Texture texture, Rect uv)
    {
        Vector4 border = sprite!.border;
        // At 100 pixels per unit and a scale of 1, a border pixel covers one screen pixel; at 200
        // it covers half. The horizontal scale serves both axes.
        float scale = (float)(rectTransform.lossyScale.x * 100.0 / sprite.pixelsPerUnit);
        float left = border.x * scale, bottom = border.y * scale, right = border.z * scale, top = border.w * scale;
        // Borders of 30 and 10 in a width of 20 are both halved to 15 and 5, so they meet without
        // overlapping.
        float shrinkX = left + right > area.width && left + right > 0 ? area.width / (left + right) : 1;
        float shrinkY = bottom + top > area.height && bottom + top > 0 ? area.height / (bottom + top) : 1;
        float[] xs = [area.xMin, area.xMin + left * shrinkX, area.xMax - right * shrinkX, area.xMax];
        float[] ys = [area.yMin, area.yMin + bottom * shrinkY, area.yMax - top * shrinkY, area.yMax];
        float texW = texture.width, texH = texture.height;
        // Uses the unscaled border, because the corners show the same texels however large they
        // are drawn.
        float[] us = [uv.xMin, uv.xMin + border.x / texW, uv.xMax - border.z / texW, uv.xMax];
        float[] vs = [uv.yMin, uv.yMin + border.y / texH, uv.yMax - border.w / texH, uv.yMax];
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !fillCenter)
                    continue;
                Rect piece = Rect.MinMaxRect(xs[column], ys[row], xs[column + 1], ys[row + 1]);
                // Skips pieces emptied by a zero border or by borders that take up the whole
                // rectangle.
                if (piece.width <= 0 || piece.height <= 0)
                    continue;
                list.AddQuad(piece, drawColor, texture, Rect.MinMaxRect(us[column], vs[row], us[column + 1], vs[row + 1]));
            }
        }
    }
}
