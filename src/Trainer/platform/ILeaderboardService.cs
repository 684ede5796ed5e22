namespace Trainer.Platform;

/// <summary>
/// A leaderboard service of the platform: takes a whole-number score under a leaderboard id. Callers may ignore
/// the outcome; <paramref name="done"/>, when given, learns whether the score was taken.
/// </summary>
public interface ILeaderboardService
{
    void ReportScore(string leaderboardId, long score, Action<bool>? done = null);
}
