/*
 * Runs download batches against a local content server and checks which files are fetched, what
 * the tracker file on disk records, and the (total, done) reports. A test that needs an earlier
 * state writes the tracker before it creates the downloader; files and manifest are published
 * through the rig, and RunBatch then steps the host until the batch ends. ReadTracker goes back to
 * the file on disk, so the checks see what a later start would read. The last test puts a download
 * manager in front of the downloader and samples its progress text frame by frame.
 */
using System.Text.Json;
using Engine;
using Engine.UI;
using Trainer.Content;

namespace Trainer.Tests.Content;

public sealed class AssetDownloaderTrackerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own
    /// server, folders and host.
    /// </summary>
    readonly ContentServerRig rig = new();

    public void Dispose() => rig.Dispose();

    string TrackerPath => Path.Combine(rig.dataFolder, "ctvolumes", AssetDownloadVersionTracker.TrackerFileName);

    /// <summary>
    /// The folder must already exist, as File.WriteAllText does not create it. Each name gets the
    /// filler address "old", which keeps urls and fileNames the same length.
    /// </summary>
    void WriteTracker(float version, string[] names) =>
        File.WriteAllText(Path.ChangeExtension(TrackerPath, null) + ".tracker", new DownloadInformationContainer
        {
            data = new DownloadInformation { version = version, urls = names.Select(_ => "old").ToList(), fileNames = [.. names] },
        }.ToJson());

    (float version, string[] names) ReadTracker()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(TrackerPath));
        var data = doc.RootElement.GetProperty("data");
        // This sits in the reader, so each test that reads the tracker also checks that the
        // digests were left out.
        Assert.False(data.TryGetProperty("md5", out _), "a tracker carries no digests");
        return (data.GetProperty("version").GetSingle(), data.GetProperty("fileNames").EnumerateArray().Select(e => e.GetString()!).ToArray());
    }

    /// <summary>
    /// Row 1 has equal versions, so only the missing c.bytes is fetched. Row 2 goes from version 2
    /// to 3, so all three are fetched and appended to the old names, which leaves a.bytes and
    /// b.bytes listed twice. In row 3 the empty manifest name is passed over, so three entries give
    /// two downloads.
    /// </summary>
    public static TheoryData<float?, string[], float, string[], string[], float, string[]> Cases => new()
    {
        // tracker version, tracker names, manifest version, manifest names, fetched, tracker version after, names after
        { 2f, ["a.bytes", "b.bytes"], 2f, ["a.bytes", "b.bytes", "c.bytes"], ["c.bytes"], 2f, ["a.bytes", "b.bytes", "c.bytes"] },
        { 2f, ["a.bytes", "b.bytes"], 3f, ["a.bytes", "b.bytes", "c.bytes"], ["a.bytes", "b.bytes", "c.bytes"], 3f,
          ["a.bytes", "b.bytes", "a.bytes", "b.bytes", "c.bytes"] },
        { null, [], 1.5f, ["a.bytes", "", "b.bytes"], ["a.bytes", "b.bytes"], 1.5f, ["a.bytes", "b.bytes"] },
        { null, [], 4f, ["only.bytes"], ["only.bytes"], 4f, ["only.bytes"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Batch_FetchesWhatTheTrackerLacks_AndTheTrackerFileRecordsIt(float? trackerVersion, string[] trackerNames, float manifestVersion,
        string[] manifestNames, string[] fetched, float versionAfter, string[] namesAfter)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(TrackerPath)!);
        // A null version means no tracker file at all, as on a first run.
        if (trackerVersion is { } v) WriteTracker(v, trackerNames);
        // Entry i gets 1000 + i bytes from seed i, so files saved under each other's names would
        // fail the digest comparison.
        rig.Publish("ctvolumes", manifestVersion, manifestNames.Select((n, i) => (n, ContentServerRig.Bytes(1000 + i, i))).ToArray());

        var downloader = rig.Downloader("ctvolumes", "ctvolumes");
        var reports = rig.RunBatch(downloader);

        int total = fetched.Length;
        // The total counts files to fetch, not manifest entries: three to fetch give (3,0), (3,1),
        // (3,2), (3,3), starting with a report before any is done.
        Assert.Equal(Enumerable.Range(0, total + 1).Select(done => (total, done)), reports);
        foreach (var name in fetched)
            Assert.Equal(ContentServerRig.Digest(File.ReadAllBytes(Path.Combine(rig.contentFolder, "ctvolumes", name))),
                ContentServerRig.Digest(File.ReadAllBytes(Path.Combine(rig.dataFolder, "ctvolumes", name))));
        var (version, names) = ReadTracker();
        Assert.Equal(versionAfter, version);
        Assert.Equal(namesAfter, names);
        Assert.Empty(downloader.problems);
    }

    [Fact]
    public void FirstFile_CreatesTheTrackerAtOnce()
    {
        rig.Publish("ctvolumes", 1f, ("first.bytes", ContentServerRig.Bytes(2000, 1)), ("second.bytes", ContentServerRig.Bytes(2000, 2)));
        var downloader = rig.Downloader("ctvolumes", "ctvolumes");
        string[]? namesAfterFirst = null;
        // The callback reads the tracker while the batch is still under way. It must pass each
        // report on, because RunBatch sees the end of the batch only through report and would
        // otherwise time out.
        var reports = rig.RunBatch(downloader, (d, report) => d.StartDownloading((total, done) =>
        {
            if (done == 1) namesAfterFirst = ReadTracker().names;
            report(total, done);
        }));
        Assert.Equal([(2, 0), (2, 1), (2, 2)], reports);
        Assert.Equal(["first.bytes"], namesAfterFirst!);
        Assert.Equal(["first.bytes", "second.bytes"], ReadTracker().names);
    }

    [Fact]
    public void NewVersion_FetchedAgainInTheSameRun_ThenNotAfterARestart()
    {
        WriteTrackerAfterCreatingFolder(2f, ["a.bytes"]);
        rig.Publish("ctvolumes", 3f, ("a.bytes", ContentServerRig.Bytes(500, 1)));

        var downloader = rig.Downloader("ctvolumes", "ctvolumes");
        Assert.Equal([(1, 0), (1, 1)], rig.RunBatch(downloader));
        // The copy in memory still has version 2, so the same run fetches the file once more.
        Assert.Equal([(1, 0), (1, 1)], rig.RunBatch(downloader));

        // The new host starts on the same folders, so the new downloader goes by the tracker file,
        // which has version 3 by now, and a single (0, 0) is reported.
        rig.Restart();
        Assert.Equal([(0, 0)], rig.RunBatch(rig.Downloader("ctvolumes", "ctvolumes")));
    }

    void WriteTrackerAfterCreatingFolder(float version, string[] names)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(TrackerPath)!);
        WriteTracker(version, names);
    }

    /// <summary>
    /// The cases are text that is not JSON, valid JSON with one address but no file names, and an
    /// empty file. Each must end the batch normally with nothing to fetch.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"data\":{\"version\":1,\"urls\":[\"a\"],\"fileNames\":[]}}")]
    [InlineData("")]
    public void DamagedManifest_CountsAsNone(string manifest)
    {
        Directory.CreateDirectory(Path.Combine(rig.contentFolder, "ctvolumes"));
        File.WriteAllText(Path.Combine(rig.contentFolder, "ctvolumes", "manifest.desktop.json"), manifest);
        Assert.Equal([(0, 0)], rig.RunBatch(rig.Downloader("ctvolumes", "ctvolumes")));
    }

    [Fact]
    public void Manager_ShowsTheProgressLine_FromCheckingToDone()
    {
        // The tracker matches the manifest's version 2 and has two of its three files, which
        // leaves one download and gives the totals of 1 below.
        WriteTrackerAfterCreatingFolder(2f, ["a.bytes", "b.bytes"]);
        rig.Publish("ctvolumes", 2f, ("a.bytes", [1]), ("b.bytes", [2]), ("c.bytes", ContentServerRig.Bytes(3000, 3)));
        var downloader = rig.Downloader("ctvolumes", "ctvolumes");
        var lines = new List<string>();
        var managerObject = new GameObject("Asset Download Manager");
        // The object stays inactive until its fields are filled, so the manager does not begin
        // without its downloader and text.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<AssetDownloadManager>();
        var complete = new GameObject("Download Complete");
        complete.SetActive(false);
        manager.PreRequiredDownloads = [downloader];
        manager.LoaderText = new GameObject("Loader Text").AddComponent<Text>();
        manager.DownloadCompleteGameobject = complete;
        managerObject.SetActive(true);

        // The condition runs once before each frame, so it doubles as a sampler: a line is kept
        // only when it differs from the last one kept.
        rig.StepUntil(() =>
        {
            var line = manager.LoaderText.text;
            if (line.Length > 0 && (lines.Count == 0 || lines[^1] != line)) lines.Add(line);
            return complete.activeSelf;
        });

        Assert.StartsWith("CheckingUpdate", lines[0]);
        Assert.Equal(["Downloading:0/1", "Downloading:1/1"], lines.Where(l => l.StartsWith("Downloading:")).Distinct());
        Assert.Equal(1, manager.Index);
    }
}
