namespace Engine;

/// <summary>Decodes a video into RGBA frames for <see cref="VideoPlayer"/>: an ffmpeg decoder in a window, none headless.</summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Opens a file path or address; false with <see cref="error"/> set when it cannot.</summary>
    bool Open(string url);

    string? error { get; }

    int width { get; }

    int height { get; }

    double frameRate { get; }

    /// <summary>Decodes the next frame into <paramref name="pixels"/> (width × height, row 0 at the bottom); false at the end.</summary>
    bool ReadFrame(Color32[] pixels);

    /// <summary>Goes back to the first frame.</summary>
    void Rewind();
}
