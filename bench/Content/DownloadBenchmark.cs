/*
 * Publishes generated files and a manifest into a temporary folder, serves them from a server in
 * this process, and fetches them repeatedly by two routes. Each route polls the working set while
 * it waits, and the medians of the runs become the figures. Since the server shares the process,
 * its memory is part of the growth on both sides.
 */
using System.Diagnostics;
using Backend;
using Bench.Harness;
using Engine;
using Trainer.Content;

namespace Bench.Content;

/// <summary>
/// A 200 MB content set (8 files of 25 MB) served by the content server on loopback: the downloader's batch
/// (streaming to partial files, MD5 check, rename, tracker, frame loop) in MB/s beside a plain HttpClient copy of
/// the same files to disk, and the growth of the process's working set during each.
/// </summary>
public sealed class DownloadBenchmark : IBenchmark
{
    const int Files = 8;
    const int FileBytes = 25_000_000;
    /// <summary>
    /// An odd number, so that the median is a real middle run.
    /// </summary>
    const int Runs = 3;

    public string Name => "content.download";

    public IEnumerable<Figure> Run()
    {
        var root = Directory.CreateTempSubdirectory("download-bench-").FullName;
        try
        {
            var kind = Path.Combine(root, "server", ContentSource.VolumeKind);
            var names = Publish(kind);
            var server = BackendServer.StartAsync(new BackendSettings { Port = 0, ContentFolder = Path.Combine(root, "server"), LogLevel = "Warning" })
                .GetAwaiter().GetResult();
            try
            {
                var manifest = new Uri(server.BaseAddress, $"content/{ContentSource.VolumeKind}/manifest").ToString();
                // Turning the query into a list runs the downloads here and now, one after
                // another. Each run gets its own folder, so it cannot find files left by an
                // earlier one.
                var ours = Enumerable.Range(0, Runs).Select(run => Downloader(manifest, Path.Combine(root, $"ours-{run}"))).ToList();
                var plain = Enumerable.Range(0, Runs).Select(run => PlainCopy(server.BaseAddress, names, Path.Combine(root, $"plain-{run}"))).ToList();
                const double megabytes = (double)Files * FileBytes / 1_000_000;
                // Size over median time: 200 MB in 0.5 seconds is 400 MB/s.
                yield return new Figure($"{Name} {megabytes:0} MB in {Files} files over loopback, baseline a plain HttpClient copy",
                    megabytes / Median(ours.Select(r => r.seconds)), megabytes / Median(plain.Select(r => r.seconds)), "MB/s");
                yield return new Figure($"{Name} peak working-set growth during the download, baseline the plain copy's",
                    Median(ours.Select(r => r.peakMegabytes)), Median(plain.Select(r => r.peakMegabytes)), "MB");
            }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    static List<string> Publish(string folder)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(3);
        var chunk = new byte[1 << 20];
        var names = new List<string>();
        for (int f = 0; f < Files; f++)
        {
            var name = $"file-{f}.bytes";
            // Written in chunks of 1 MiB, the last one cut short: 23 full chunks and 882,752 bytes
            // make 25,000,000.
            using (var stream = File.Create(Path.Combine(folder, name)))
                for (int written = 0; written < FileBytes; written += chunk.Length)
                {
                    random.NextBytes(chunk);
                    stream.Write(chunk, 0, Math.Min(chunk.Length, FileBytes - written));
                }
            names.Add(name);
        }
        // The platform is part of the manifest's name, and the same list gives both the addresses
        // and the local file names.
        File.WriteAllText(Path.Combine(folder, "manifest." + AssetDownloader.Platform + ".json"), new DownloadInformationContainer
        {
            data = new DownloadInformation { version = 1, urls = names, fileNames = names },
        }.ToJson());
        return names;
    }

    /// <summary>One batch of the downloader on a headless host, stepping frames as the trainer does.</summary>
    static (double seconds, double peakMegabytes) Downloader(string manifest, string dataFolder)
    {
        using var host = Host.CreateHeadless(dataDir: dataFolder);
        // Made current before the first object is created, because several hosts are made in turn.
        EngineContext.Current = host.context;
        var holder = new GameObject("Downloader");
        // Kept inactive until the path and address are set, so that activation finds them.
        holder.SetActive(false);
        var downloader = holder.AddComponent<AssetDownloader>();
        downloader.BaseAssetPath = ContentSource.VolumeKind;
        downloader.DownloadURL = manifest;
        holder.SetActive(true);
        bool ended = false;
        var memory = new PeakMemory();
        var clock = Stopwatch.StartNew();
        // The callback also reports progress, so the loop ends once no batch is running rather
        // than at the first call.
        downloader.StartDownloading((total, done) => ended = !downloader.isBatchRunning);
        while (!ended)
        {
            // The batch needs frames to advance, so this thread steps the host. The pause of a
            // millisecond between steps is part of the measured time.
            host.Step();
            memory.Sample();
            Thread.Sleep(1);
        }
        var seconds = clock.Elapsed.TotalSeconds;
        // A batch can end with files missing, and its time would then look too good.
        if (downloader.TotalDownloaded != Files) throw new InvalidOperationException("the benchmark's download failed: " + string.Join("; ", downloader.problems));
        return (seconds, memory.growthMegabytes);
    }

    static (double seconds, double peakMegabytes) PlainCopy(Uri server, List<string> names, string folder)
    {
        Directory.CreateDirectory(folder);
        using var client = new HttpClient();
        var memory = new PeakMemory();
        var clock = Stopwatch.StartNew();
        foreach (var name in names)
        {
            // The copy runs on the thread pool so that this thread is free to sample memory. The
            // files are fetched one at a time.
            var copy = Task.Run(async () =>
            {
                await using var body = await client.GetStreamAsync(new Uri(server, $"content/{ContentSource.VolumeKind}/{name}"));
                await using var file = File.Create(Path.Combine(folder, name));
                await body.CopyToAsync(file);
            });
            while (!copy.IsCompleted)
            {
                memory.Sample();
                Thread.Sleep(1);
            }
            // The task is already complete; this rethrows its exception if the copy failed.
            copy.GetAwaiter().GetResult();
        }
        return (clock.Elapsed.TotalSeconds, memory.growthMegabytes);
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // For an even count this is the upper of the two middle values.
        return sorted[sorted.Length / 2];
    }

    /// <summary>The largest working set seen since it was made, less the working set when it was made.</summary>
    sealed class PeakMemory
    {
        readonly Process process = Process.GetCurrentProcess();
        readonly long start;
        long peak;

        public PeakMemory()
        {
            // Garbage left by earlier runs is collected first, so that it does not raise the
            // starting point and hide growth.
            GC.Collect();
            process.Refresh();
            start = peak = process.WorkingSet64;
        }

        public void Sample()
        {
            // Process caches its figures, so without a refresh each sample would repeat the first
            // one.
            process.Refresh();
            peak = Math.Max(peak, process.WorkingSet64);
        }

        public double growthMegabytes => (peak - start) / 1_000_000.0;
    }
}
