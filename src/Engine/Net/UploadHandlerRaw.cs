namespace Engine;

/// <summary>A request body sent as given.</summary>
public sealed class UploadHandlerRaw(byte[] data)
{
    public byte[] data { get; } = data;

    public string contentType = "application/octet-stream";
}
