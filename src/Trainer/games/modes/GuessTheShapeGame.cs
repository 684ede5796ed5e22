using System.Collections;
using Trainer.Simulation;

namespace Trainer.Games.Modes;

/// <summary>
/// Shape recognition on a phantom: the body is opaque so the shapes stay hidden in the 3-D view, the phantom
/// is sliced in the inverted look, and the screen shows the logo, the skin toggle (on) and the beam (on).
/// </summary>
public sealed class GuessTheShapeGame : ExplorationGame
{
    protected override void Awake()
    {
        base.Awake();
        SetSlicingMode(null, SlicingMode.Inverted);
    }

    public override IEnumerator Start()
    {
        StartGame();
        ShowLogo();
        SwitchBeamToggleOn(show: false);
        visualizer?.SetBodySurfaceTransparent(false);
        ShowSkinToggleOn(notify: true);
        yield break;
    }
}
