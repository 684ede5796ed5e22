namespace Trainer.Platform;

/// <summary>A score just taken by a leaderboard: its entry and its rank from 1, or 0 when it is below every kept score.</summary>
public sealed record LeaderboardReport(string leaderboardId, LeaderboardEntry entry, int rank);
