/*
 * Flash raises the alpha, and Update eases it back to zero frame by frame and copies it to the
 * image, keeping the image's own RGB.
 */
using Engine;
using Engine.UI;

namespace Trainer.Games.End;

/// <summary>A full-screen flash that fades out after a capture.</summary>
public sealed class CaptureFlashEffect : MonoBehaviour
{
    public const float FlashAlpha = 0.5f;

    public float alpha;
    public Image? image;

    public void Flash() => alpha = FlashAlpha;

    void Update()
    {
        // A 0.02 s frame removes 8% of what is left (0.5 becomes 0.46); the clamp stops frames
        // over 0.25 s from overshooting below zero.
        alpha += (0 - alpha) * Mathf.Clamp(4 * Time.deltaTime, 0, 1);
        // The easing only approaches zero, so the tail is cut off here.
        if (alpha < 0.01f) alpha = 0;
        if (image == null) return;
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, alpha);
    }
}
