/*
 * Checks the results outbox as a file: appending keeps order, damaged content is set aside, an
 * unreadable file stays untouched and parallel writers lose nothing. Each test has its own folder
 * name and mostly leaves it to Append to create the folder. The headless host supplies the log in
 * which the two failure tests look for an error line.
 */
using System.Text.Json.Nodes;
using Engine;
using Trainer.Cloud;

namespace Trainer.Tests.Cloud;

public class ResultsOutboxTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();
    readonly string folder = Path.Combine(Path.GetTempPath(), "outbox-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        host.Dispose();
        // The path tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The score tells entries apart after loading, and the fixed UTC time lets a test check that
    /// the time survives the file exactly.
    /// </summary>
    static OutboxEntry Entry(int score) =>
        new("/Results/u/GameResults.json", ResultsOutbox.Post, new JsonObject { ["score"] = score }, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));

    [Fact]
    public void Append_KeepsEarlierEntriesInOrder()
    {
        Assert.True(ResultsOutbox.Append(folder, Entry(1)));
        Assert.True(ResultsOutbox.Append(folder, Entry(2), Entry(3)));

        var entries = ResultsOutbox.Load(folder);

        Assert.Equal([1, 2, 3], entries.Select(e => e.body["score"]!.GetValue<int>()));
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), entries[0].queuedUtc);
        Assert.Equal("/Results/u/GameResults.json", entries[2].path);
    }

    [Fact]
    public void DamagedFile_MovedAsideWithALogLine_AndANewOutboxStarts()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(ResultsOutbox.PathIn(folder), "{ not json");

        Assert.True(ResultsOutbox.Append(folder, Entry(7)));

        Assert.Single(ResultsOutbox.Load(folder));
        // Exactly one file set aside, with its text unchanged, so the damaged content can still be
        // examined.
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(Directory.GetFiles(folder, ResultsOutbox.FileName + ".corrupt-*"))));
        Assert.True(host.context.log.Contains("The results outbox", LogType.Error));
    }

    /// <summary>
    /// A failed read does not mean that the entries are lost, so unlike with damaged content Append
    /// has to return false and leave the file in place.
    /// </summary>
    [Fact]
    public void Append_WhileTheKeptEntriesCannotBeRead_LeavesTheFileAsItIs()
    {
        Assert.True(ResultsOutbox.Append(folder, Entry(1)));
        var path = ResultsOutbox.PathIn(folder);
        var before = File.ReadAllText(path);
        // Another process holding the file shut makes reading it fail.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.False(ResultsOutbox.Append(folder, Entry(2)));

        Assert.Equal(before, File.ReadAllText(path));
        Assert.True(host.context.log.Contains("cannot be read", LogType.Error));
    }

    [Fact]
    public void Append_FromSeveralWritersAtOnce_KeepsEveryEntry()
    {
        // The scores run from 0 to 39 without repeats: writer 2 at i = 3 queues 23. The order
        // between writers is open, so the check sorts them first; a lost or doubled entry would
        // still show.
        Parallel.For(0, 4, writer =>
        {
            for (var i = 0; i < 10; i++) Assert.True(ResultsOutbox.Append(folder, Entry(writer * 10 + i)));
        });

        Assert.Equal(Enumerable.Range(0, 40), ResultsOutbox.Load(folder).Select(e => e.body["score"]!.GetValue<int>()).Order());
    }

    /// <summary>
    /// Null and empty both count as no user and give the local-user path.
    /// </summary>
    [Theory]
    [InlineData(null, "/Results/local-user/OverallScore.json")]
    [InlineData("", "/Results/local-user/OverallScore.json")]
    [InlineData("abc", "/Results/abc/OverallScore.json")]
    public void ResultsPath_PlaceholderWithoutAUser(string? userId, string expected)
    {
        Assert.Equal(expected, ResultsOutbox.ResultsPath(userId, "OverallScore"));
    }
}
