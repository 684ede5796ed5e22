using System.Collections;
using Engine;
using Trainer.App;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Games.Sandbox;

/// <summary>
/// Free exploration of the anatomy: no score, no end. Tissues are sliced in their colours (a phantom in the
/// inverted look), and the screen shows the logo, the bookmarks toggle and the beam, switched on, with the
/// tissues' outlines where the beam cuts them.
/// </summary>
public sealed class SandboxGame : UsGame
{
    public const string SkinHintText = "Feel free to explore the anatomy. Tap on tissues on 3-D to check their names.";
    public const float SkinHintSeconds = 5f;

    protected override void Awake()
    {
        base.Awake();
        var slicer = FindObjectOfType<Slicer>();
        if (slicer != null) slicer.slicingMode = ctDataPrefab != null && ctDataPrefab.isPhantom ? SlicingMode.Inverted : SlicingMode.Colors;
    }

    public override IEnumerator Start()
    {
        StartGame();
        var options = FindObjectOfType<SceneOptions>();
        var visualizer = FindObjectOfType<Visualizer>();
        if (options != null)
        {
            options.ApplyGameStart(this);
            options.logo?.SetActive(true);
            options.bookmarksToggle?.gameObject.SetActive(true);
            if (options.beamToggle != null)
            {
                options.beamToggle.gameObject.SetActive(true);
                options.beamToggle.isOn = true;
            }
        }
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

    public override void InitGame() { }

    public override void InitUI() { }

    public override void InitTutorial() { }

    public override void EndGame() { }

    public override float Score => 0;
}
