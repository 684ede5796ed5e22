using System.Collections;
using Trainer.Simulation;

namespace Trainer.Games.Modes;

/// <summary>
/// Host of the probe-handling tutorial: shows the tutorial, the logo, the beam and the tissues' outlines, and
/// hides every control the tutorial does not teach (menu, views, cross-sections, beam, tissues, probe reset, probe
/// tracking, sonogram flip and look). Options stays, as in every game: it is where streaming to a PC starts, and an
/// instructor may show a class the tutorial.
/// </summary>
public sealed class TutorialGame : ExplorationGame
{
    protected override void Awake()
    {
        base.Awake();
        SetSlicingMode(SlicingMode.Default, SlicingMode.Inverted);
    }

    public override IEnumerator Start()
    {
        StartGame();
        var options = Options;
        if (options != null)
        {
            options.tutorial?.SetActive(true);
            // The tutorial teaches the gestures step by step; the general scanning hint would cover its first panel.
            FindObjectOfType<App.UltrasoundScreenHint>(true)?.Suppress();
            ShowLogo();
            foreach (var hidden in new Engine.Component?[]
            {
                options.menuToggle, options.bookmarksToggle, options.crossSectionsButton,
                options.beamToggle, options.tissuesButton, options.resetProbeButton, options.trackProbeToggle,
                options.flipSonogramToggle, options.ultrasoundModeToggle,
            })
                Show(hidden, false);
        }
        visualizer?.StartTissueOutlineDrawing();
        visualizer?.SetBeamVisible(true);
        yield break;
    }
}
