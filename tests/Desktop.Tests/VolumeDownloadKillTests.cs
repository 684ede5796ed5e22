/*
 * Kills a trainer in the middle of a download and restarts it on the same data folder, checking
 * the files on disk after each run. InitializeAsync serves a random volume from a local backend
 * behind a slowed proxy, and ContentWithDownloadableCase builds a content folder that lacks this
 * volume but carries its digest. Both runs use the same arguments and proxy, so the second finds
 * the partial file the first left. The size of that file triggers the first kill, a printed scene
 * line the second.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Backend;
using Trainer.App;
using Trainer.Case;
using Trainer.Content;
using Trainer.Tests.Content;

namespace Desktop.Tests;

/// <summary>
/// A trainer killed (SIGKILL) while the Volume Downloader fetches a case leaves neither a half-written volume nor
/// a damaged tracker, and the next start resumes the file with a range request and installs it whole. The case's
/// volume is made large and its download slowed by a proxy, so the kill lands mid-file.
/// </summary>
public sealed class VolumeDownloadKillTests : IAsyncLifetime
{
    const string GameId = "fast-views-test";
    readonly string CaseName = CaseOf(GameId);
    readonly string folder = Directory.CreateTempSubdirectory("download-kill-").FullName;
    /// <summary>
    /// 24 MiB, or 25,165,824 bytes; at the proxy's first setting of 4 MiB a second the transfer
    /// would take about six seconds, which leaves time to kill the trainer midway.
    /// </summary>
    readonly byte[] volume = RandomBytes(24 << 20);
    BackendServer server = null!;
    CuttingProxy proxy = null!;

    /// <summary>The case the shipped catalogue gives a game.</summary>
    static string CaseOf(string gameId)
    {
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder: run scripts/setup.sh");
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, ContentLocator.CatalogueFile)));
        // Single throws when no game or more than one has the id, so a changed catalogue stops the
        // test here instead of letting it run on the wrong case.
        return catalogue.RootElement.GetProperty("modules").EnumerateArray().SelectMany(m => m.GetProperty("games").EnumerateArray())
            .Single(g => g.GetProperty("id").GetString() == gameId).GetProperty("case").GetString()!;
    }

    static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes, and so the same digest, on each run.
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    string Data => Path.Combine(folder, "data");
    string Installed => Path.Combine(Data, BundledVolumeInstaller.VolumeFolder, CaseName + BundledVolumeInstaller.VolumeExtension);
    string Partial => Installed + FileTransfer.PartialExtension;
    string Tracker => Path.Combine(Data, BundledVolumeInstaller.VolumeFolder, AssetDownloadVersionTracker.TrackerFileName);

    public async Task InitializeAsync()
    {
        var serverFolder = Path.Combine(folder, "server", ContentSource.VolumeKind);
        Directory.CreateDirectory(serverFolder);
        File.WriteAllBytes(Path.Combine(serverFolder, CaseName + ".bytes"), volume);
        File.WriteAllText(Path.Combine(serverFolder, "manifest.desktop.json"), new DownloadInformationContainer
        {
            data = new DownloadInformation { version = 1, urls = [CaseName + ".bytes"], fileNames = [CaseName + ".bytes"] },
        }.ToJson());
        // Port 0 lets the system pick a free port, so the proxy can be created only afterwards,
        // from the address the started server reports.
        server = await BackendServer.StartAsync(new BackendSettings { Port = 0, ContentFolder = Path.Combine(folder, "server"), DataFolder = Path.Combine(folder, "backend"), LogLevel = "Warning" });
        proxy = new CuttingProxy(server.BaseAddress) { bytesPerSecond = 4 << 20 };
    }

    public async Task DisposeAsync()
    {
        // The proxy goes before the server it forwards to, and the folder last, since the server's
        // content and data lie inside it.
        proxy.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The real content with the case's volume left out of the bundle and its digest set to the large volume's.</summary>
    string ContentWithDownloadableCase()
    {
        var (content, realGenerated, generated) = LinkedContent.Create(folder);
        var descriptor = CaseName + CaseLoader.DescriptorExtension;
        foreach (var entry in Directory.EnumerateFileSystemEntries(realGenerated))
        {
            var name = Path.GetFileName(entry);
            if (Directory.Exists(entry))
            {
                // Mesh folders are copied: a case may not reach its meshes through a link out of its folder.
                foreach (var file in Directory.GetFiles(entry, "*", SearchOption.AllDirectories))
                {
                    // The path relative to the real folder keeps subfolders in place, so a file at
                    // mesh/a/b is copied to mesh/a/b under the new folder.
                    var copy = Path.Combine(generated, Path.GetRelativePath(realGenerated, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                    File.Copy(file, copy);
                }
            }
            else if (name != CaseName + BundledVolumeInstaller.VolumeExtension && name != descriptor)
                File.CreateSymbolicLink(Path.Combine(generated, name), entry);
        }
        var original = File.ReadAllText(Path.Combine(realGenerated, descriptor));
        var digest = JsonDocument.Parse(original).RootElement.GetProperty("components")[0].GetProperty("fields").GetProperty("md5hash").GetString()!;
        // The digest is swapped as text, which leaves the rest of the descriptor as it was; the
        // new one is the base64 MD5 of the bytes the server offers.
        File.WriteAllText(Path.Combine(generated, descriptor), original.Replace(digest, Convert.ToBase64String(MD5.HashData(volume))));
        return content;
    }

    string[] Arguments(string content) =>
        ["--headless", "--scene", SceneNames.VolumeDownloader, "--game", GameId, "--frames", "100000000", "--content-dir", content,
         "--data-dir", Data, "--config-dir", Path.Combine(folder, "config"), "--content-server", proxy.address.ToString()];

    /// <summary>
    /// Polls until the condition holds, the trainer exits or 60 seconds pass. The condition is
    /// checked once more after the loop, so a trainer that met it and then exited still passes. On
    /// failure the trainer is killed before its errors are read, because ReadToEnd returns only
    /// when the stream closes.
    /// </summary>
    static void WaitFor(Process trainer, Func<bool> condition, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!trainer.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60) && !condition()) Thread.Sleep(5);
        if (condition()) return;
        if (!trainer.HasExited) trainer.Kill();
        Assert.Fail($"{(trainer.HasExited ? "the trainer exited" : "timed out")} before {what}: {trainer.StandardError.ReadToEnd()}");
    }

    void AssertTrackerIsValidJsonIfPresent()
    {
        if (File.Exists(Tracker)) Assert.NotNull(DownloadInformationContainer.Parse(File.ReadAllText(Tracker)));
    }

    [Fact]
    public void KilledMidDownload_LeavesNoVolumeOrDamagedTracker_AndTheRestartResumesAndInstallsTheWholeFile()
    {
        var content = ContentWithDownloadableCase();
        using (var trainer = TrainerProcess.Start(Arguments(content)))
        {
            // Existence is tested first because Length throws for a missing file. More than 2 MiB
            // of the 24 must have arrived, so the kill leaves something to resume.
            WaitFor(trainer, () => File.Exists(Partial) && new FileInfo(Partial).Length > 2 << 20, "the download was under way");
            trainer.Kill();
            // Kill only requests the end; waiting for it ensures the trainer no longer writes when
            // the files are examined.
            trainer.WaitForExit();
        }
        Assert.False(File.Exists(Installed), "an interrupted download installs no volume");
        AssertTrackerIsValidJsonIfPresent();
        var keptBytes = new FileInfo(Partial).Length;
        // Both ends are inclusive: at least one byte was kept and at least one is still to come.
        Assert.InRange(keptBytes, 1, volume.Length - 1);

        proxy.bytesPerSecond = 0;
        using (var trainer = TrainerProcess.Start(Arguments(content)))
        {
            var factScreen = TrainerApplication.SceneLoadedLog + SceneNames.FactScreen;
            // The output handler runs on another thread while WaitFor searches the lines, hence a
            // concurrent queue.
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            trainer.OutputDataReceived += (_, line) => { if (line.Data != null) output.Enqueue(line.Data); };
            trainer.BeginOutputReadLine();
            WaitFor(trainer, () => output.Any(l => l.Contains(factScreen)), "the fact screen followed the download");
            trainer.Kill();
            trainer.WaitForExit();
        }
        Assert.Equal(Convert.ToBase64String(MD5.HashData(volume)), BundledVolumeInstaller.Digest(Installed));
        Assert.False(File.Exists(Partial));
        // A matching digest alone would also result from a fresh download; the Range header shows
        // that the file was resumed. The space after the name ends the request path, so longer
        // names do not match.
        Assert.Contains(proxy.requests, r => r.Contains($"GET /content/{ContentSource.VolumeKind}/{CaseName}.bytes ") && r.Contains("Range: bytes="));
        AssertTrackerIsValidJsonIfPresent();
    }
}
