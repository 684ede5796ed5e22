/*
 * Tests the file that keeps finished game results: appending, loading and filtering by game, and
 * what happens when the file is damaged, locked or written by several threads. Append answers with
 * true or false and Load with a list, so failures are seen through these values, the log and the
 * files left in the folder. Each test works in its own folder, which the host also uses for its
 * configuration.
 */
using Engine;
using Trainer.Games.History;

namespace Trainer.Tests.Games;

public class GameHistoryTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "history-" + Guid.NewGuid().ToString("N"));
    private readonly Host host;

    public GameHistoryTests() => host = Host.CreateHeadless(configDir: folder);

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Only the day varies, so results differ in date while the time stays fixed and in UTC.
    /// Leaving out the views gives an empty array.
    /// </summary>
    private static GameResult Result(string game, int day, float score, params float[] views) =>
        new(game, new DateTime(2026, 12, day, 10, 30, 0, DateTimeKind.Utc), score, views);

    [Fact]
    public void Append_KeepsEveryResultInOrder_AndFiltersByGame()
    {
        // A score above 1 must come back unchanged, and the second game carries view scores that
        // must stay with their own result.
        Assert.True(GameHistory.Append(folder, Result("liver-sweep", 1, 1.25f)));
        Assert.True(GameHistory.Append(folder, Result("cardiac-views-test", 2, 0.5f, 0.857f, 0.143f)));
        Assert.True(GameHistory.Append(folder, Result("liver-sweep", 3, 0.75f)));

        var all = GameHistory.Load(folder);
        Assert.Equal(["liver-sweep", "cardiac-views-test", "liver-sweep"], all.Select(r => r.gameId));
        Assert.Equal([0.857f, 0.143f], all[1].viewScores);
        Assert.Equal(new DateTime(2026, 12, 2, 10, 30, 0, DateTimeKind.Utc), all[1].finishedUtc);
        Assert.Equal([1.25f, 0.75f], GameHistory.For(folder, "liver-sweep").Select(r => r.score));
    }

    [Fact]
    public void Load_DamagedFile_MovedAsideAndANewHistoryStarts()
    {
        // No result was appended yet, so the folder is created by hand before the broken text is
        // written into it.
        Directory.CreateDirectory(folder);
        File.WriteAllText(GameHistory.PathIn(folder), "{\"results\": [ {\"game\": ");

        Assert.Empty(GameHistory.Load(folder));
        // The damaged file is kept under a new name, so its content can still be looked at, and
        // the next append starts a new history with one entry.
        Assert.Single(Directory.GetFiles(folder, GameHistory.FileName + ".corrupt-*"));
        Assert.True(GameHistory.Append(folder, Result("sandbox", 4, 0f)));
        Assert.Single(GameHistory.Load(folder));
    }

    /// <summary>
    /// The lock file is held open without sharing, so Append cannot get it. It must return false
    /// and log an error instead of throwing, and leave the history file as it was.
    /// </summary>
    [Fact]
    public void Append_WriteFails_EarlierResultsUnchanged()
    {
        GameHistory.Append(folder, Result("liver-sweep", 1, 1f));
        var before = File.ReadAllText(GameHistory.PathIn(folder));
        // Another process holding the history's lock past the wait stands for any write that cannot be done.
        using (new FileStream(GameHistory.PathIn(folder) + FileLock.suffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            Assert.False(GameHistory.Append(folder, Result("liver-sweep", 2, 2f)));

        Assert.Equal(before, File.ReadAllText(GameHistory.PathIn(folder)));
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Error && e.message.Contains("could not be added"));
    }

    /// <summary>
    /// Four writers add 10 results each. If two of them read the same old list and both wrote it
    /// back, one result would be lost and the total would fall below 40; the count per writer shows
    /// whose went missing.
    /// </summary>
    [Fact]
    public void Append_FromSeveralWritersAtOnce_KeepsEveryResult()
    {
        Parallel.For(0, 4, writer =>
        {
            for (var i = 0; i < 10; i++) Assert.True(GameHistory.Append(folder, Result($"game-{writer}", 1, i)));
        });

        var all = GameHistory.Load(folder);
        Assert.Equal(40, all.Count);
        Assert.All(Enumerable.Range(0, 4), writer => Assert.Equal(10, all.Count(r => r.gameId == $"game-{writer}")));
    }

    [Fact]
    public void DamagedTwiceInOneSecond_BothCopiesAreKept()
    {
        Directory.CreateDirectory(folder);
        // The two rounds follow at once, so both damaged copies will usually be set aside within
        // the same second. A name made from the time alone would then clash and lose one.
        foreach (var damage in new[] { "{ first", "{ second" })
        {
            File.WriteAllText(GameHistory.PathIn(folder), damage);
            Assert.Empty(GameHistory.Load(folder));
        }

        // Files are listed in no fixed order, so the contents are sorted before they are compared.
        var kept = Directory.GetFiles(folder, GameHistory.FileName + ".corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["{ first", "{ second"], kept);
    }
}
