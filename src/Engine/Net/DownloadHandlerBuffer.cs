namespace Engine;

/// <summary>Keeps the response body in memory (<see cref="DownloadHandler.data"/>, <see cref="DownloadHandler.text"/>).</summary>
public sealed class DownloadHandlerBuffer() : DownloadHandler(DefaultMaxBytes)
{
    /// <summary>Default cap of a body kept in memory: far above any reply of the services, well below what hurts.</summary>
    public const long DefaultMaxBytes = 16L << 20;

    byte[] received = Array.Empty<byte>();

    internal override async Task ReceiveAsync(Stream body, Action<long> onBytes, CancellationToken cancellation)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellation)) > 0)
        {
            buffer.Write(chunk, 0, read);
            onBytes(read);
        }
        received = buffer.ToArray();
    }

    internal override void Discard() => received = Array.Empty<byte>();

    internal override void KeepErrorBody(byte[] body) => received = body;

    public override byte[] data => received;
}
