namespace Engine;

/// <summary>A rectangle of a texture drawn as an image, with a pivot and optional nine-slice borders.</summary>
public sealed class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's rectangle in the texture's pixels (origin bottom-left).</summary>
    public Rect rect { get; }

    public Rect textureRect => rect;

    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Size in world units around the pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            var center = new Vector3((rect.width * 0.5f - pivot.x) / pixelsPerUnit, (rect.height * 0.5f - pivot.y) / pixelsPerUnit, 0f);
            return new Bounds(center, size);
        }
    }

    /// <summary>A sprite over <paramref name="rect"/> of the texture; <paramref name="pivot"/> is normalised to the rectangle.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, 0, SpriteMeshType.Tight, Vector4.zero);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude,
        SpriteMeshType meshType, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.width} x {texture.height} texture");
        if (pixelsPerUnit <= 0) throw new ArgumentException("pixelsPerUnit must be positive");
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border);
    }
}
