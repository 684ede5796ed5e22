using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>The simulator screen's first-time hint overlay, with a "don't show again" toggle.</summary>
public sealed class UltrasoundScreenHint : MonoBehaviour
{
    public const string DontShowHintKey = SettingsKeys.DontShowHint;

    public Toggle? dontShowToggle;
    public bool isShown;

    /// <summary>Set by a game that teaches the gestures itself (the probe-handling tutorial): the hint stays hidden.</summary>
    public bool suppressed;

    void Start()
    {
        isShown = PlayerPrefs.GetInt(DontShowHintKey, 0) != 0;
        gameObject.SetActive(!isShown && !suppressed);
    }

    /// <summary>Hides the hint for this stay on the screen without touching the "don't show again" choice.</summary>
    public void Suppress()
    {
        suppressed = true;
        gameObject.SetActive(false);
    }

    public void OkPressed()
    {
        gameObject.SetActive(false);
        isShown = true;
        if (dontShowToggle != null && dontShowToggle.isOn) PlayerPrefs.SetInt(DontShowHintKey, 1);
    }
}
