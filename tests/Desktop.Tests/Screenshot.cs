using Engine;

namespace Desktop.Tests;

/// <summary>A PNG read back for pixel checks, in the engine's coordinates (x right, y up from the bottom row).</summary>
public sealed class Screenshot
{
    private readonly Color32[] pixels;

    public int Width { get; }
    public int Height { get; }

    public Screenshot(string path)
    {
        using var host = Host.CreateHeadless();
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(path)), $"{path} is not a PNG");
        Width = texture.width;
        Height = texture.height;
        pixels = texture.GetPixels32();
    }

    public Color32 At(int x, int y) => pixels[y * Width + x];

    /// <summary>How many pixels inside <paramref name="area"/> satisfy <paramref name="test"/>.</summary>
    public int Count(Rect area, Func<Color32, bool> test)
    {
        var count = 0;
        for (var y = (int)area.yMin; y < (int)area.yMax; y++)
            for (var x = (int)area.xMin; x < (int)area.xMax; x++)
                if (test(At(x, y))) count++;
        return count;
    }

    /// <summary>How many pixels inside <paramref name="area"/> differ from <paramref name="other"/>'s by more than 60 (sum over r, g, b).</summary>
    public int ChangedFrom(Screenshot other, Rect area)
    {
        var changed = 0;
        for (var y = (int)area.yMin; y < (int)area.yMax; y++)
            for (var x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                Color32 p = At(x, y), q = other.At(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) changed++;
            }
        return changed;
    }
}
