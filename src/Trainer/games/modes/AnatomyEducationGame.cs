using System.Collections;
using Trainer.Simulation;

namespace Trainer.Games.Modes;

/// <summary>
/// Anatomy teaching: the tissues are sliced in their own colours, and the screen shows the logo, the skin toggle
/// (on, the body opaque) and the beam, switched on.
/// </summary>
public sealed class AnatomyEducationGame : ExplorationGame
{
    protected override void Awake()
    {
        base.Awake();
        SetSlicingMode(SlicingMode.Colors, SlicingMode.Colors);
    }

    public override IEnumerator Start()
    {
        StartGame();
        ShowLogo();
        ShowSkinToggleOn(notify: false);
        SwitchBeamToggleOn(show: true);
        yield break;
    }
}
