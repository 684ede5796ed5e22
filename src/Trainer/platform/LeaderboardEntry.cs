namespace Trainer.Platform;

/// <summary>One kept score of a leaderboard and when (UTC) it was reached.</summary>
public sealed record LeaderboardEntry(long score, DateTime achievedUtc);
