namespace Engine;

/// <summary>The decoder of hosts without video support: every open fails with a clear reason.</summary>
public sealed class NullVideoDecoder : IVideoDecoder
{
    public string? error { get; private set; }

    public bool Open(string url)
    {
        error = $"This host cannot play video (\"{url}\").";
        return false;
    }

    public int width => 0;
    public int height => 0;
    public double frameRate => 0;

    public bool ReadFrame(Color32[] pixels) => false;

    public void Rewind() { }

    public void Dispose() { }
}
