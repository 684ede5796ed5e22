namespace Trainer.Games.History;

/// <summary>One finished game: which game, when (UTC), its score as the game type defines it, and per-view scores where the game has views.</summary>
public sealed record GameResult(string gameId, DateTime finishedUtc, float score, IReadOnlyList<float> viewScores);
