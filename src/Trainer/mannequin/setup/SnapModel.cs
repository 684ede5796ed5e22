using Engine;

namespace Trainer.Mannequin.Setup;

/// <summary>
/// Lays the virtual model over the mannequin: it follows the tracked anchor (the object tagged "anchor") at the
/// stored model scale, and on the first frame with an anchor puts the panels at their stored placement.
/// </summary>
public sealed class SnapModel : MonoBehaviour
{
    public const string AnchorTag = "anchor";

    public Transform? smartScreen, startButton, tutorialScreen;
    public Transform? smartScreenInitialPos, tutorialScreenInitialPos;
    public Transform? modelAnchor;
    /// <summary>The body rig whose local x scale is the model's scale when the scene starts.</summary>
    public Transform? bodyRig;
    public bool updateModelData = true;
    public bool screenDataUpdated;
    public float initScale;

    void Start()
    {
        screenDataUpdated = false;
        initScale = (bodyRig ?? transform).localScale.x;
    }

    void Update()
    {
        if (modelAnchor == null) modelAnchor = GameObject.FindWithTag(AnchorTag)?.transform;
        if (modelAnchor == null || !updateModelData) return;
        transform.SetPositionAndRotation(modelAnchor.position, modelAnchor.rotation);
        transform.localScale = PanelPlacement.ReadModelScale(transform.localScale);
        if (screenDataUpdated) return;
        screenDataUpdated = true;
        ApplySavedPlacement();
    }

    void ApplySavedPlacement()
    {
        if (smartScreen != null && smartScreenInitialPos != null)
        {
            smartScreen.localPosition = PanelPlacement.Read(PanelPlacement.SmartScreen, PanelPlacement.Position, smartScreenInitialPos.localPosition);
            smartScreen.localEulerAngles = PanelPlacement.Read(PanelPlacement.SmartScreen, PanelPlacement.Rotation, smartScreenInitialPos.localEulerAngles);
        }
        if (tutorialScreenInitialPos != null)
        {
            foreach (var (panel, target) in new[] { (PanelPlacement.TutorialScreen, tutorialScreen), (PanelPlacement.StartButton, startButton) })
            {
                if (target == null) continue;
                target.position = PanelPlacement.Read(panel, PanelPlacement.Position, tutorialScreenInitialPos.position);
                target.eulerAngles = PanelPlacement.Read(panel, PanelPlacement.Rotation, tutorialScreenInitialPos.eulerAngles);
            }
        }
        foreach (var (panel, target) in new[] { (PanelPlacement.SmartScreen, smartScreen), (PanelPlacement.TutorialScreen, tutorialScreen), (PanelPlacement.StartButton, startButton) })
            if (target != null) target.localScale = PanelPlacement.Read(panel, PanelPlacement.Scale, target.localScale);
    }

    public void SetScreenInfo() => PanelPlacement.WriteAll(smartScreen, tutorialScreen, startButton);

    public void SetModelScale() => PanelPlacement.WriteModelScale(transform.localScale);
}
