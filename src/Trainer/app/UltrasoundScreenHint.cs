using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>The simulator screen's first-time hint overlay, with a "don't show again" toggle.</summary>
public sealed class UltrasoundScreenHint : MonoBehaviour
{
    public const string DontShowHintKey = SettingsKeys.DontShowHint;

    public Toggle? dontShowToggle;
    public bool isShown;

    void Start()
    {
        isShown = PlayerPrefs.GetInt(DontShowHintKey, 0) != 0;
        gameObject.SetActive(!isShown);
    }

    public void OkPressed()
    {
        gameObject.SetActive(false);
        isShown = true;
        if (dontShowToggle != null && dontShowToggle.isOn) PlayerPrefs.SetInt(DontShowHintKey, 1);
    }
}
