using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Simulation;

namespace Trainer.Games.Modes;

/// <summary>
/// The base of the modes without a score or an end (sandbox, anatomy teaching, shapes, needle practice, the AR
/// explorer, the tutorial's host): all each does is put the slicer, the body view and the simulator screen into
/// its configuration when the scene starts. They never set a status, never show the end panel and store no progress.
/// </summary>
public abstract class ExplorationGame : UsGame
{
    /// <summary>
    /// The slicer's look for a patient and for a phantom case (null keeps the slicer's own), chosen before the
    /// slicer starts: the game is built into the scene after the slicer and starts before it.
    /// </summary>
    protected void SetSlicingMode(SlicingMode? patientMode, SlicingMode phantomMode)
    {
        var slicer = FindObjectOfType<Slicer>();
        if (slicer == null) return;
        slicer.slicingMode = ctDataPrefab != null && ctDataPrefab.isPhantom ? phantomMode : patientMode ?? slicer.slicingMode;
    }

    protected SceneOptions? Options => sceneOptions ??= FindObjectOfType<SceneOptions>();

    protected void ShowLogo() => Options?.logo?.SetActive(true);

    protected static void Show(Component? control, bool shown) => control?.gameObject.SetActive(shown);

    /// <summary>Shows the beam toggle and switches it on (its handler makes the beam visible).</summary>
    protected void SwitchBeamToggleOn(bool show)
    {
        var toggle = Options?.beamToggle;
        if (toggle == null) return;
        if (show) toggle.gameObject.SetActive(true);
        toggle.isOn = true;
    }

    /// <summary>
    /// Shows the skin toggle. Its handler (skin on → body opaque, off → transparent) is wired by the screen;
    /// <paramref name="notify"/> says whether switching it on runs that handler now.
    /// </summary>
    protected Toggle? ShowSkinToggleOn(bool notify)
    {
        var toggle = Options?.skinToggle;
        if (toggle == null) return null;
        toggle.gameObject.SetActive(true);
        if (notify) toggle.isOn = true;
        else toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }

    public override void InitGame() { }

    public override void InitUI() { }

    public override void InitTutorial() { }

    public override void EndGame() { }

    public override float Score => 0;
}
