/*
 * Checks a score board kept in a JSON file: ranks, ties, the limit per board, a damaged file, a
 * failed write and several writers at once. Each test works in a folder of its own with a headless
 * host that collects the log, and Dispose removes both. Where a test opens another
 * LocalLeaderboard on the same folder, it does so to read the scores from disk and not from the
 * first one's memory.
 */
using Engine;
using Trainer.Platform;

namespace Trainer.Tests.Platform;

public class LocalLeaderboardTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "leaderboard-" + Guid.NewGuid().ToString("N"));
    readonly Host host;
    readonly LocalLeaderboard board;

    public LocalLeaderboardTests()
    {
        host = Host.CreateHeadless(configDir: folder);
        board = new LocalLeaderboard(folder);
    }

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    static DateTime Day(int day) => new(2026, 12, day, 9, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Record_KeepsBestFirst_WithRanks_AndBoardsApart()
    {
        // The rank is the place at the time of recording: 120 and then 250 each come first, and 61
        // comes third.
        Assert.Equal(1, board.Record("organ-challenge", 120, Day(1))!.rank);
        Assert.Equal(1, board.Record("organ-challenge", 250, Day(2))!.rank);
        Assert.Equal(3, board.Record("organ-challenge", 61, Day(3))!.rank);
        Assert.Equal(1, board.Record("other", 5, Day(4))!.rank);

        var kept = new LocalLeaderboard(folder).Best("organ-challenge");
        Assert.Equal([250L, 120L, 61L], kept.Select(e => e.score));
        Assert.Equal(Day(2), kept[0].achievedUtc);
        Assert.Equal([5L], board.Best("other").Select(e => e.score));
        Assert.Empty(board.Best("never-played"));
    }

    [Fact]
    public void Record_EqualScore_RanksBelowTheEarlierOne()
    {
        board.Record("organ-challenge", 150, Day(1));
        board.Record("organ-challenge", 90, Day(2));

        // The later 150 goes behind the earlier one but ahead of 90, so it ranks 2.
        var tie = board.Record("organ-challenge", 150, Day(3))!;

        Assert.Equal(2, tie.rank);
        Assert.Equal([Day(1), Day(3), Day(2)], board.Best("organ-challenge").Select(e => e.achievedUtc));
    }

    [Fact]
    public void Record_OnAFullBoard_CutsTheLowest_AndAScoreNotAboveThemAllIsNotKept()
    {
        // Fills the board with 10 up to 109, 100 scores in all. A second 10 would rank below the
        // first, so it falls off at once and gets rank 0. A second 50 has the 60 scores from 50 to
        // 109 ahead of it, ranks 61 and pushes out the 10.
        for (int i = 0; i < LocalLeaderboard.KeptScoresPerBoard; i++) board.Record("organ-challenge", 10 + i, Day(1));

        Assert.Equal(0, board.Record("organ-challenge", 10, Day(2))!.rank);
        Assert.Equal(61, board.Record("organ-challenge", 50, Day(3))!.rank);

        var kept = board.Best("organ-challenge");
        Assert.Equal(LocalLeaderboard.KeptScoresPerBoard, kept.Count);
        Assert.Equal((11L, Day(1)), (kept[^1].score, kept[^1].achievedUtc));
        Assert.Equal([109L, 108L, 107L], board.Best("organ-challenge", 3).Select(e => e.score));
    }

    [Fact]
    public void DamagedFile_MovedAsideWithALogLine_AndTheBoardsStartAgain()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(board.FilePath, "{\"boards\": {\"organ-challenge\": [ {\"score\": ");

        Assert.Empty(board.Best("organ-challenge"));
        Assert.Single(Directory.GetFiles(folder, LocalLeaderboard.FileName + ".corrupt-*"));
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Error && e.message.Contains("moved to"));
        Assert.Equal(1, board.Record("organ-challenge", 40, Day(5))!.rank);
    }

    [Fact]
    public void WriteFails_OldFileKept_ReportAnswersFalse_AndNoEventFires()
    {
        board.Record("organ-challenge", 100, Day(1));
        var before = File.ReadAllText(board.FilePath);
        // Event and callback are watched apart: the callback must answer even on failure, while
        // the event must stay silent.
        int events = 0;
        board.ScoreReported += _ => events++;
        bool? answer = null;

        // Another process holding the file's lock past the wait stands for any write that cannot be done.
        using (new FileStream(board.FilePath + FileLock.suffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            board.ReportScore("organ-challenge", 300, ok => answer = ok);

        Assert.False(answer);
        Assert.Equal(0, events);
        Assert.Equal(before, File.ReadAllText(board.FilePath));
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Error && e.message.Contains("could not be kept"));
    }

    [Fact]
    public void ReportScore_WithoutACallback_StillKeepsTheScore()
    {
        board.ReportScore("organ-challenge", 75);
        Assert.Equal([75L], new LocalLeaderboard(folder).Best("organ-challenge").Select(e => e.score));
    }

    [Fact]
    public void ReportScore_WithoutAnId_IsRefused()
    {
        bool? answer = null;
        board.ReportScore("", 10, ok => answer = ok);
        Assert.False(answer);
        // Nothing was recorded before, so the missing file shows that the refusal comes before any
        // write.
        Assert.False(File.Exists(board.FilePath));
    }

    [Fact]
    public void Record_FromSeveralWritersAtOnce_KeepsEveryScore()
    {
        Parallel.For(0, 4, writer =>
        {
            // A new instance per record shares no memory, so the writers meet only at the file.
            // The scores 0 to 39 are all different and fit under the limit, so a lost write would
            // show as a gap.
            for (var i = 0; i < 10; i++) Assert.NotNull(new LocalLeaderboard(folder).Record("organ-challenge", writer * 10 + i, Day(1)));
        });

        Assert.Equal(Enumerable.Range(0, 40).Reverse().Select(s => (long)s), board.Best("organ-challenge").Select(e => e.score));
    }
}
