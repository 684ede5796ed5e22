using Engine;
using Trainer.Mannequin.Setup;
using Trainer.Mannequin.Tutorial;
using Trainer.Mannequin.Xr;

namespace Trainer.Mannequin.Room;

/// <summary>
/// The controller buttons of the room: test, next and previous step, the guide; and, while the guide asks for
/// both triggers, [ and ] fit the model's scale to the mannequin (stored at once).
/// </summary>
public sealed class RoomKeys : MonoBehaviour
{
    public const float ScaleStep = 0.01f;

    public IXrRig? rig;
    public R_TutorialManager? manager;
    public TestResultManager? results;
    public SnapModel? model;

    public void Bind(IXrRig rig, R_TutorialManager manager, TestResultManager results, SnapModel model)
    {
        this.rig = rig;
        this.manager = manager;
        this.results = results;
        this.model = model;
    }

    void Update()
    {
        if (rig == null || manager == null) return;
        if (rig.GetButtonDown(XrButton.Test))
        {
            if (results != null && results.gameObject.activeSelf) results.OkPressed();
            else results?.TestProbe();
        }
        if (rig.GetButtonDown(XrButton.NextStep)) manager.NextBookmark();
        if (rig.GetButtonDown(XrButton.PreviousStep)) manager.PrevBookmark();
        if (rig.GetButtonDown(XrButton.Guide)) manager.ShowGuideButtonClicked();
        if (model == null) return;
        int scale = (Input.GetKeyDown(KeyCode.RightBracket) ? 1 : 0) - (Input.GetKeyDown(KeyCode.LeftBracket) ? 1 : 0);
        if (scale == 0) return;
        model.transform.localScale *= 1 + scale * ScaleStep;
        model.SetModelScale();
    }
}
