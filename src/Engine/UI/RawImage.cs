namespace Engine.UI;

/// <summary>Draws a texture (a render texture, the sonogram image) or a part of it given by <see cref="uvRect"/>.</summary>
public class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>The region of the texture shown, normalised, v up.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public override Texture? mainTexture => texture;

    internal override void Populate(UiDrawList list, Rect screenRect, float groupAlpha) =>
        list.AddQuad(screenRect, DrawColor(color, groupAlpha), texture, uvRect);
}
