using System.Security.Cryptography;
using Backend;
using Engine;
using Trainer.Content;

namespace Trainer.Tests.Content;

/// <summary>
/// The real content server on a free loopback port over a temporary content folder, a headless host with its own
/// data folder, and downloaders stepped frame by frame. Everything is removed afterwards.
/// </summary>
public sealed class ContentServerRig : IDisposable
{
    public readonly string root = Directory.CreateTempSubdirectory("content-rig-").FullName;
    public string contentFolder => Path.Combine(root, "server");
    public string dataFolder => Path.Combine(root, "data");
    public readonly BackendServer server;
    public Host? host;

    /// <param name="withHost">false when the test runs a trainer of its own (its host steps the frames).</param>
    public ContentServerRig(bool withHost = true)
    {
        server = BackendServer.StartAsync(new BackendSettings { Port = 0, ContentFolder = contentFolder, DataFolder = Path.Combine(root, "backend"), LogLevel = "Warning" }).GetAwaiter().GetResult();
        if (withHost) host = NewHost();
    }

    Host NewHost()
    {
        var created = Host.CreateHeadless(configDir: Path.Combine(root, "config"), dataDir: dataFolder);
        EngineContext.Current = created.context;
        return created;
    }

    /// <summary>A new host on the same folders, as the trainer started again.</summary>
    public void Restart()
    {
        host?.Shutdown();
        host = NewHost();
    }

    public string ManifestAddress(string kind) => new Uri(server.BaseAddress, $"content/{kind}/manifest").ToString();

    /// <summary>Puts files in a content kind's folder and writes its manifest (relative addresses, MD5 digests).</summary>
    public void Publish(string kind, float version, params (string name, byte[] bytes)[] files) =>
        PublishWithDigests(kind, version, files.Select(f => (f.name, f.bytes, (string?)Digest(f.bytes))).ToArray());

    public void PublishWithDigests(string kind, float version, params (string name, byte[] bytes, string? md5)[] files)
    {
        var folder = Path.Combine(contentFolder, kind);
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes, _) in files)
            if (name.Length > 0) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        var body = new DownloadInformation
        {
            version = version,
            urls = files.Select(f => Uri.EscapeDataString(f.name)).ToList(),
            fileNames = files.Select(f => f.name).ToList(),
            md5 = files.Select(f => f.md5 ?? "").ToList(),
        };
        File.WriteAllText(Path.Combine(folder, "manifest." + AssetDownloader.Platform + ".json"), new DownloadInformationContainer { data = body }.ToJson());
    }

    public static string Digest(byte[] bytes) => Convert.ToBase64String(MD5.HashData(bytes));

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A downloader of <paramref name="kind"/> into the data folder's <paramref name="folder"/>, with short retry delays.</summary>
    public AssetDownloader Downloader(string kind, string folder, string? manifestAddress = null)
    {
        var holder = new GameObject(kind + " Downloader");
        holder.SetActive(false);
        var downloader = holder.AddComponent<AssetDownloader>();
        downloader.BaseAssetPath = folder;
        downloader.DownloadURL = manifestAddress ?? ManifestAddress(kind);
        downloader.configureTransfer = transfer => transfer.retryDelays = [TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(20)];
        holder.SetActive(true);
        return downloader;
    }

    /// <summary>Runs a batch to its end; returns every (total, done) the callback got.</summary>
    public List<(int total, int done)> RunBatch(AssetDownloader downloader, Action<AssetDownloader, Action<int, int>>? start = null)
    {
        var reports = new List<(int, int)>();
        bool ended = false;
        void Report(int total, int done)
        {
            reports.Add((total, done));
            if (!downloader.isBatchRunning) ended = true;
        }
        if (start != null) start(downloader, Report);
        else downloader.StartDownloading(Report);
        StepUntil(() => ended);
        return reports;
    }

    public void StepUntil(Func<bool> condition, int timeoutSeconds = 30) => StepUntil(host!, condition, timeoutSeconds);

    /// <summary>Steps <paramref name="stepped"/> until <paramref name="condition"/> holds; the downloads run on worker threads meanwhile.</summary>
    public static void StepUntil(Host stepped, Func<bool> condition, int timeoutSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the download did not end in time");
            stepped.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        host?.Shutdown();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }
}
