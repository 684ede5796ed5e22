using Engine;

namespace Trainer.SceneControl;

public sealed partial class Visualizer
{
    /// <summary>The practice needle of a needle-insertion game (none in other games).</summary>
    public GameObject? needle;

    /// <summary>Shows or hides the needle, and the keys that steer it on the screen's hint line.</summary>
    public void SetNeedleVisible(bool value)
    {
        needle?.SetActive(value);
        var hint = sceneOptions?.screenText;
        if (hint == null || needle == null) return;
        hint.text = value ? NeedleSteering.KeysHelp : "";
        hint.gameObject.SetActive(value);
    }
}
