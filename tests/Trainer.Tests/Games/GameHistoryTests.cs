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

    private static GameResult Result(string game, int day, float score, params float[] views) =>
        new(game, new DateTime(2026, 12, day, 10, 30, 0, DateTimeKind.Utc), score, views);

    [Fact]
    public void Append_KeepsEveryResultInOrder_AndFiltersByGame()
    {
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
        Directory.CreateDirectory(folder);
        File.WriteAllText(GameHistory.PathIn(folder), "{\"results\": [ {\"game\": ");

        Assert.Empty(GameHistory.Load(folder));
        Assert.Single(Directory.GetFiles(folder, GameHistory.FileName + ".corrupt-*"));
        Assert.True(GameHistory.Append(folder, Result("sandbox", 4, 0f)));
        Assert.Single(GameHistory.Load(folder));
    }

    [Fact]
    public void Append_WriteFails_EarlierResultsUnchanged()
    {
        GameHistory.Append(folder, Result("liver-sweep", 1, 1f));
        var before = File.ReadAllText(GameHistory.PathIn(folder));
        Directory.CreateDirectory(GameHistory.PathIn(folder) + ".tmp");

        Assert.False(GameHistory.Append(folder, Result("liver-sweep", 2, 2f)));

        Assert.Equal(before, File.ReadAllText(GameHistory.PathIn(folder)));
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Error && e.message.Contains("could not be added"));
    }
}
