using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// The tutorial-video screen: skipped when the user asked not to see it; on the first viewing its controls
/// unlock after <see cref="UnlockSeconds"/> even if the video cannot play.
/// </summary>
public sealed class VideoTutorial : MonoBehaviour
{
    public const string DontShowKey = SettingsKeys.DontShowVideoTutorial;
    public const string WatchedKey = SettingsKeys.TutorialVideoWatched;
    public const float UnlockSeconds = 15f;
    public const float LockedOpacity = 0.2f;

    public Button? continueButton;
    public Toggle? dontShowToggle;
    public CanvasGroup? dontShowGroup;
    public GameObject? loadingIndicator;

    void Start()
    {
        if (PlayerPrefs.GetInt(DontShowKey, 0) == 1)
        {
            KeyboardNavigation.Forwarding();
            SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
            return;
        }
        if (dontShowToggle != null) dontShowToggle.onValueChanged.AddListener(OnDontShowChanged);
        if (PlayerPrefs.GetInt(WatchedKey, 0) == 1) return;
        SetControlsUsable(false);
        Invoke(nameof(EnableControls), UnlockSeconds);
    }

    public void EnableControls()
    {
        SetControlsUsable(true);
        PlayerPrefs.SetInt(WatchedKey, 1);
    }

    void SetControlsUsable(bool usable)
    {
        if (continueButton != null) continueButton.interactable = usable;
        if (dontShowGroup != null)
        {
            dontShowGroup.interactable = usable;
            dontShowGroup.alpha = usable ? 1 : LockedOpacity;
        }
    }

    void OnDontShowChanged(bool value) => PlayerPrefs.SetInt(DontShowKey, value ? 1 : 0);

    /// <summary>The video started playing: the loading indicator goes away.</summary>
    public void OnVideoStarted() => loadingIndicator?.SetActive(false);

    public void Continue() => Invoke(nameof(DoContinue), GlobalSettings.ButtonPressDelay);

    public void DoContinue() => SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
}
