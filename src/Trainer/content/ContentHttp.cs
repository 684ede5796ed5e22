namespace Trainer.Content;

/// <summary>
/// The HTTP client of the content downloads: no overall time limit (a large file may take long; each transfer
/// watches for a stalled connection itself) and no transparent decompression, so byte ranges mean file bytes.
/// </summary>
public static class ContentHttp
{
    public static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The address of a manifest entry: absolute, or relative to the manifest's own address; only http and https.</summary>
    public static Uri? Resolve(string manifestAddress, string entry)
    {
        if (!Uri.TryCreate(manifestAddress, UriKind.Absolute, out var manifest) || !Uri.TryCreate(manifest, entry, out var address)) return null;
        return address.Scheme is "http" or "https" ? address : null;
    }
}
