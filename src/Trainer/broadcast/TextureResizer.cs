using Engine;
using Engine.UI;

namespace Trainer.Broadcast;

/// <summary>Fits each received picture of the stream into its UI rectangle.</summary>
public class TextureResizer : MonoBehaviour
{
    public RawImage? image;
    /// <summary>The fitting ratio of the last picture, as the resize material receives it.</summary>
    public Vector2 ratio = Vector2.one;

    /// <summary>
    /// The ratio for a picture of aspect e = height / width in a rectangle of aspect r: (1, e / r + (1 − e / r) × 0.5)
    /// when the rectangle is relatively taller, else (r / e + (1 − r / e) × 0.5, 1).
    /// </summary>
    public static Vector2 FitRatio(float pictureWidth, float pictureHeight, float rectWidth, float rectHeight)
    {
        var e = pictureHeight / pictureWidth;
        var r = rectHeight / rectWidth;
        return r > e ? new Vector2(1f, e / r + (1f - e / r) * 0.5f) : new Vector2(r / e + (1f - r / e) * 0.5f, 1f);
    }

    /// <summary>The decoded-picture event of the stream; anything but a picture is ignored.</summary>
    public void TexReceiveEvent(object? picture)
    {
        if (picture is not Texture2D texture || image == null)
            return;
        var rect = image.rectTransform.rect;
        ratio = FitRatio(texture.width, texture.height, rect.width, rect.height);
        var previous = image.texture;
        image.texture = texture;
        if (previous != null && previous != texture)
            Destroy(previous);
    }
}
