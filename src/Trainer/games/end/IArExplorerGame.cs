namespace Trainer.Games.End;

/// <summary>Marks a game type that runs in the "AR Explorer" scene instead of the simulator scene.</summary>
public interface IArExplorerGame
{
}
