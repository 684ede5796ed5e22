namespace Trainer.Games;

/// <summary>
/// A game type that reads authored content of its own from a file beside the catalogue when the catalogue loads
/// it. A bad entry there is logged by file and entry and left out; the game keeps the rest.
/// </summary>
public interface IAuthoredContentGame
{
    void LoadContent(string contentDir);
}
