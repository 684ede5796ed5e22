using Backend;
using Trainer.App;

namespace Trainer.Desktop;

/// <summary>
/// The embedded default: unless the command line names a content server or asks for --offline, the executable
/// starts the backend in-process on a free loopback port, serving the content folder's "generated/server", and
/// the trainer downloads from it over HTTP as it would from any other server.
/// </summary>
public static class EmbeddedContentServer
{
    public const string ServerFolder = "server";

    /// <summary>The embedded cloud's database and keys, inside the trainer's data folder.</summary>
    public const string CloudDataFolder = "cloud";

    /// <summary>The started server (the caller stops it), or null when none is needed or it could not start (said on <paramref name="errors"/>).</summary>
    public static BackendServer? Start(DesktopOptions options, TextWriter errors)
    {
        if (options.Offline || options.ContentServer != null) return null;
        var content = ContentLocator.Find(options.ContentDir);
        if (content == null) return null;
        var settings = new BackendSettings
        {
            Port = 0,
            ContentFolder = Path.Combine(content, ContentLocator.GeneratedFolder, ServerFolder),
            DataFolder = Path.Combine(options.DataDir ?? ".", CloudDataFolder),
            LogLevel = "Warning",
        };
        try { return BackendServer.StartAsync(settings).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or UnauthorizedAccessException)
        {
            errors.WriteLine($"The embedded content server did not start ({e.Message}); nothing can be downloaded in this run.");
            return null;
        }
    }
}
