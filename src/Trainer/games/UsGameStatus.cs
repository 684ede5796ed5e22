namespace Trainer.Games;

/// <summary>Outcome of a game, set when it ends.</summary>
public enum UsGameStatus
{
    Playing = 0,
    Won = 1,
    Lost = 2,
}
