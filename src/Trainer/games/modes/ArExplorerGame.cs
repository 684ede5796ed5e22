using System.Collections;
using Trainer.Games.End;

namespace Trainer.Games.Modes;

/// <summary>
/// The AR explorer: the patient in the "AR Explorer" scene, where a phone's camera or a headset places it in
/// the room. Only the common set-up (the patient copies) runs; its start does nothing, so the shared game start
/// (background, toggles, start count) does not run either.
/// </summary>
public sealed class ArExplorerGame : ExplorationGame, IArExplorerGame
{
    public override IEnumerator Start()
    {
        yield break;
    }
}
