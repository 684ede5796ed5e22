namespace Engine;

/// <summary>A video file the video player can open.</summary>
public sealed class VideoClip : Object
{
    public string originalPath = "";

    public static VideoClip FromFile(string path) => new() { name = Path.GetFileNameWithoutExtension(path), originalPath = path };
}
