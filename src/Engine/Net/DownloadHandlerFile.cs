namespace Engine;

/// <summary>
/// Streams the response body into a temporary file beside <see cref="path"/> and moves it into place only when the
/// whole body has arrived; after a failure the temporary file is removed and an existing file at the path is untouched.
/// </summary>
public sealed class DownloadHandlerFile(string path) : DownloadHandler(DefaultMaxBytes)
{
    /// <summary>Default cap of a file download: above the largest case volume, below what fills a disk by mistake.</summary>
    public const long DefaultMaxBytes = 256L << 20;

    public string path { get; } = Path.GetFullPath(path);

    string temporaryPath => path + ".download";

    internal override async Task ReceiveAsync(Stream body, Action<long> onBytes, CancellationToken cancellation)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await using var file = new FileStream(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellation)) > 0)
        {
            await file.WriteAsync(chunk.AsMemory(0, read), cancellation);
            onBytes(read);
        }
        await file.FlushAsync(cancellation);
        file.Flush(flushToDisk: true);
    }

    internal override void Commit() => File.Move(temporaryPath, path, overwrite: true);

    internal override void Discard()
    {
        try
        {
            if (File.Exists(temporaryPath)) File.Delete(temporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error ??= $"could not remove the partial file {temporaryPath}: {e.Message}";
        }
    }
}
