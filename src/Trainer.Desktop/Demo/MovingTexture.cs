using Engine;

namespace Trainer.Desktop.Demo;

/// <summary>Rewrites every pixel of a texture each frame (moving grey stripes), as a live sonogram does.</summary>
public sealed class MovingTexture : MonoBehaviour
{
    public Texture2D? texture;
    private Color32[] pixels = [];
    private int frame;

    private void Update()
    {
        if (texture == null) return;
        var width = texture.width;
        if (pixels.Length != width * texture.height) pixels = new Color32[width * texture.height];
        frame++;
        for (var y = 0; y < texture.height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var v = (byte)((x + y + frame * 4) & 0xFF);
                pixels[y * width + x] = new Color32(v, v, v, 255);
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
    }
}
