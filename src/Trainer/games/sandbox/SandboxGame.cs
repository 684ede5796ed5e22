using System.Collections;
using Engine;
using Trainer.App;
using Trainer.Games.Modes;
using Trainer.Simulation;

namespace Trainer.Games.Sandbox;

/// <summary>
/// Free exploration of the anatomy: no score, no end. Tissues are sliced in their colours (a phantom in the
/// inverted look), and the screen shows the logo, the bookmarks toggle and the beam, switched on, with the
/// tissues' outlines where the beam cuts them.
/// </summary>
public sealed class SandboxGame : ExplorationGame
{
    public const string SkinHintText = "Feel free to explore the anatomy. Tap on tissues on 3-D to check their names.";
    public const float SkinHintSeconds = 5f;

    protected override void Awake()
    {
        base.Awake();
        SetSlicingMode(SlicingMode.Colors, SlicingMode.Inverted);
    }

    public override IEnumerator Start()
    {
        StartGame();
        ShowLogo();
        Show(Options?.bookmarksToggle, true);
        SwitchBeamToggleOn(show: true);
        visualizer?.StartTissueOutlineDrawing();
        visualizer?.SetBeamVisible(true);
        yield break;
    }

    /// <summary>The tissue panel's skin button: the first time, hides its badge and shows the exploring hint for a while.</summary>
    public void OnSkinVisibilityButtonClick(GameObject notification)
    {
        if (PlayerPrefs.GetInt(SettingsKeys.SandboxTutorialCompleted, 0) == 1) return;
        notification.SetActive(false);
        var text = FindObjectOfType<SceneOptions>()?.tutorialText;
        if (text != null)
        {
            text.gameObject.SetActive(false);
            text.text = SkinHintText;
            text.gameObject.SetActive(true);
        }
        Invoke(nameof(HideTutorialText), SkinHintSeconds);
        PlayerPrefs.SetInt(SettingsKeys.SandboxTutorialCompleted, 1);
    }

    public void HideTutorialText() => FindObjectOfType<SceneOptions>()?.tutorialText?.gameObject.SetActive(false);

}
