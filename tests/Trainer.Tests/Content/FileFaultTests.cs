/*
 * Drives AssetDownloader through failures in transfer and storage, checking the requests it sends,
 * the problems it reports and the files it leaves. A ContentServerRig publishes the content and
 * owns the data folder. In most tests a CuttingProxy stands between downloader and server,
 * recording request heads and, in one test, cutting a reply short. Each test publishes first,
 * builds the downloader, adjusts its transfer if needed, and only then runs the batch, after which
 * the recorded requests and the folder are examined.
 */
using Trainer.Content;

namespace Trainer.Tests.Content;

/// <summary>Files that do not arrive whole: a dropped connection, a damaged file, a full disk, an oversized file.</summary>
public sealed class FileFaultTests : IDisposable
{
    readonly ContentServerRig rig = new();
    readonly CuttingProxy proxy;

    public FileFaultTests() => proxy = new CuttingProxy(rig.server.BaseAddress);

    /// <summary>
    /// The proxy was built on the address of the rig's server, so it is taken down before that
    /// server.
    /// </summary>
    public void Dispose()
    {
        proxy.Dispose();
        rig.Dispose();
    }

    string Stored(string name) => Path.Combine(rig.dataFolder, "ctvolumes", name);

    /// <summary>
    /// Sending the manifest request to the proxy's address is what lets FileRequests count
    /// attempts; a downloader built without this address leaves nothing to count.
    /// </summary>
    AssetDownloader ThroughProxy() => rig.Downloader("ctvolumes", "ctvolumes", new Uri(proxy.address, "content/ctvolumes/manifest").ToString());

    /// <summary>
    /// The space after the name closes the match, so a request for a longer path with the same
    /// beginning is not counted.
    /// </summary>
    string[] FileRequests(string name) => proxy.requests.Where(r => r.StartsWith($"GET /content/ctvolumes/{name} ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void ConnectionDroppedMidFile_IsResumedWithARange_ThenWhole()
    {
        var bytes = ContentServerRig.Bytes(3_000_000, 5);
        rig.Publish("ctvolumes", 1f, ("big.bytes", bytes));
        // Only a request without a Range header is cut, after 1,200,000 of the 3,000,000 bytes.
        // The resumed request carries the header, gets null here and runs to its end.
        proxy.cutAfterBytes = (_, head) => head.Contains("big.bytes") && !head.Contains("Range:") ? 1_200_000 : null;

        var downloader = ThroughProxy();
        var reports = rig.RunBatch(downloader);

        // In each pair the first number is the files in the batch and the second those stored so
        // far, so one file goes from (1, 0) to (1, 1).
        Assert.Equal([(1, 0), (1, 1)], reports);
        Assert.Empty(downloader.problems);
        Assert.Equal(bytes, File.ReadAllBytes(Stored("big.bytes")));
        var requests = FileRequests("big.bytes");
        Assert.Equal(2, requests.Length);
        var range = requests[1].Split("\r\n").Single(l => l.StartsWith("Range:", StringComparison.Ordinal));
        // The first digit must be 1 to 9, so a restart from byte 0 would fail here; the open end
        // asks for all that remains.
        Assert.Matches(@"^Range: bytes=[1-9]\d*-$", range);
        // If-Range has the server send the whole file when it has changed, so that halves of two
        // versions are not joined.
        Assert.Contains(requests[1].Split("\r\n"), l => l.StartsWith("If-Range:", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Stored("x"))!, "*" + FileTransfer.PartialExtension + "*"));
    }

    [Fact]
    public void DamagedFile_IsRetriedTwice_ThenSkippedWithItsMessage_AndNeitherKeptNorTracked()
    {
        // The digest given for the damaged file is that of three other bytes, so every arrival
        // fails the MD5 check, while the good file carries its true digest.
        rig.PublishWithDigests("ctvolumes", 1f, ("damaged.bytes", ContentServerRig.Bytes(50_000, 1), ContentServerRig.Digest([1, 2, 3])),
            ("good.bytes", ContentServerRig.Bytes(40_000, 2), ContentServerRig.Digest(ContentServerRig.Bytes(40_000, 2))));

        var downloader = ThroughProxy();
        var reports = rig.RunBatch(downloader);

        // The middle (2, 0) is the skipped file: it is reported without raising the stored count,
        // and the batch goes on to the good one.
        Assert.Equal([(2, 0), (2, 0), (2, 1)], reports);
        Assert.Equal(3, FileRequests("damaged.bytes").Length);
        var problem = Assert.Single(downloader.problems);
        Assert.Contains("\"damaged.bytes\" skipped after 3 attempts", problem);
        Assert.Contains("MD5", problem);
        Assert.False(File.Exists(Stored("damaged.bytes")));
        Assert.True(File.Exists(Stored("good.bytes")));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Stored("x"))!, "*" + FileTransfer.PartialExtension + "*"));
        Assert.False(downloader.VersionTracker!.ContainsData("damaged.bytes", 1f));
        Assert.True(downloader.VersionTracker.ContainsData("good.bytes", 1f));
    }

    [Fact]
    public void FullDisk_SkipsTheFileAtOnce_WithAClearMessage_AndLeavesNothingHalfWritten()
    {
        rig.Publish("ctvolumes", 1f, ("large.bytes", ContentServerRig.Bytes(400_000, 3)));
        var downloader = ThroughProxy();
        // The 400,000 byte file meets a disk with room for 100,000, so writing fails partway,
        // after the partial file has been created.
        downloader.configureTransfer = transfer =>
            transfer.openPartial = (path, append) => new LimitedStream(new FileStream(path, append ? FileMode.Append : FileMode.Create), 100_000);

        var reports = rig.RunBatch(downloader);

        Assert.Equal([(1, 0), (1, 0)], reports);
        Assert.Single(FileRequests("large.bytes"));
        var problem = Assert.Single(downloader.problems);
        Assert.Contains("\"large.bytes\" skipped", problem);
        Assert.Contains("No space left on device", problem);
        Assert.Contains("free some disk space", problem);
        // Listing the whole folder, not just the final name, proves that the partial file went
        // too.
        Assert.Equal([], Directory.GetFiles(Path.GetDirectoryName(Stored("x"))!).Select(Path.GetFileName));
    }

    [Fact]
    public void PartialFileHeldByAnotherWriter_IsLeftAlone_AndTheFileSkipped()
    {
        rig.Publish("ctvolumes", 1f, ("shared.bytes", ContentServerRig.Bytes(50_000, 6)));
        Directory.CreateDirectory(Path.GetDirectoryName(Stored("x"))!);
        var partial = Stored("shared.bytes") + FileTransfer.PartialExtension;
        // FileShare.None holds the partial file for as long as the block lasts, so the batch has
        // to run inside it.
        using (var other = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            other.Write([1, 2, 3]);
            other.Flush();
            var downloader = ThroughProxy();
            rig.RunBatch(downloader);
            Assert.Contains("cannot be written", Assert.Single(downloader.problems));
        }
        // Read only after the other writer has closed; the three bytes show that the downloader
        // neither truncated nor deleted a file it did not own.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(partial));
        Assert.False(File.Exists(Stored("shared.bytes")));
    }

    [Fact]
    public void FileLargerThanTheLimit_IsRefusedWithoutRetrying()
    {
        rig.Publish("ctvolumes", 1f, ("huge.bytes", ContentServerRig.Bytes(300_000, 4)));
        var downloader = ThroughProxy();
        // The limit is a third of the file's 300,000 bytes, and the single request below shows
        // that a refusal for size is final.
        downloader.configureTransfer = transfer => transfer.maxBytes = 100_000;

        rig.RunBatch(downloader);

        Assert.Single(FileRequests("huge.bytes"));
        Assert.Contains("more than the 100000 allowed", Assert.Single(downloader.problems));
        Assert.False(File.Exists(Stored("huge.bytes")));
    }

    [Fact]
    public void ManifestNameThatLeavesTheFolder_IsSkipped()
    {
        var folder = Path.Combine(rig.contentFolder, "ctvolumes");
        Directory.CreateDirectory(folder);
        // The manifest is written by hand to carry a name with "../", which from the ctvolumes
        // folder would land directly in the data folder, where the last assertion looks.
        File.WriteAllText(Path.Combine(folder, "manifest.desktop.json"),
            """{"data":{"version":1,"urls":["x.bytes"],"fileNames":["../escaped.bytes"]}}""");
        var downloader = rig.Downloader("ctvolumes", "ctvolumes");

        rig.RunBatch(downloader);

        Assert.Contains("unusable name", Assert.Single(downloader.problems));
        Assert.False(File.Exists(Path.Combine(rig.dataFolder, "escaped.bytes")));
    }
}
