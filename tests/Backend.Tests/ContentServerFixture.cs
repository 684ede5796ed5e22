/*
 * Runs a real server over a temporary content folder for tests that put files there with Write and
 * fetch them at Address. Server is null until xUnit has awaited InitializeAsync.
 */
using Backend;

namespace Backend.Tests;

/// <summary>A real server on a free loopback port serving a temporary content folder; removed afterwards.</summary>
public sealed class ContentServerFixture : IAsyncLifetime
{
    public string ContentFolder { get; } = Directory.CreateTempSubdirectory("backend-content-").FullName;
    readonly string dataFolder = Directory.CreateTempSubdirectory("backend-data-").FullName;
    public BackendServer Server { get; private set; } = null!;
    public HttpClient Client { get; } = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only from
    /// Server.BaseAddress after the start.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await BackendServer.StartAsync(new BackendSettings { Port = 0, ContentFolder = ContentFolder, DataFolder = dataFolder, LogLevel = "Warning" });

    public async Task DisposeAsync()
    {
        // The folders go last, once the server no longer has files open in them.
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(ContentFolder, recursive: true);
        Directory.Delete(dataFolder, recursive: true);
    }

    public Uri Address(string relative) => new(Server.BaseAddress, relative);

    /// <summary>
    /// Creates missing folders and overwrites an existing file. The path must be relative, since
    /// Path.Combine drops the content folder in front of a rooted one.
    /// </summary>
    public void Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(ContentFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
