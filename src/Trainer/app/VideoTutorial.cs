using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// The tutorial-video screen: plays the "How to scan" video (rendered from the trainer's own sonograms when it was
/// built), skipped when the user asked not to see it; on the first viewing its controls unlock after
/// <see cref="UnlockSeconds"/>, counted down on the continue button, even if the video cannot play (the screen
/// then says why, and its back button leaves at any time).
/// </summary>
public sealed class VideoTutorial : MonoBehaviour
{
    public const string DontShowKey = SettingsKeys.DontShowVideoTutorial;
    public const string WatchedKey = SettingsKeys.TutorialVideoWatched;
    public const float UnlockSeconds = 15f;
    public const float LockedOpacity = 0.2f;
    /// <summary>The video under the content folder's generated files.</summary>
    public const string VideoFile = "how-to-scan.mp4";
    public const string ContinueLabel = "Continue";

    public Button? continueButton;
    public Text? continueText;
    public Toggle? dontShowToggle;
    public CanvasGroup? dontShowGroup;
    public GameObject? loadingIndicator;
    public VideoPlayer? videoPlayer;
    public RawImage? videoImage;
    /// <summary>Says why the video does not play, when it does not.</summary>
    public Text? problemText;

    float unlockTime = -1;

    /// <summary>Where the video of this build is, or null without a content folder.</summary>
    public static string? VideoPath =>
        ContentLocator.current == null ? null : Path.Combine(ContentLocator.current, ContentLocator.GeneratedFolder, VideoFile);

    void Start()
    {
        if (PlayerPrefs.GetInt(DontShowKey, 0) == 1)
        {
            KeyboardNavigation.Forwarding();
            SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
            return;
        }
        if (dontShowToggle != null) dontShowToggle.onValueChanged.AddListener(OnDontShowChanged);
        PlayVideo();
        if (PlayerPrefs.GetInt(WatchedKey, 0) == 1) return;
        SetControlsUsable(false);
        unlockTime = Time.time + UnlockSeconds;
        Invoke(nameof(EnableControls), UnlockSeconds);
    }

    void PlayVideo()
    {
        if (videoPlayer == null) return;
        var path = VideoPath;
        if (path == null || !File.Exists(path))
        {
            ShowProblem("The tutorial video has not been made on this computer: it is encoded with ffmpeg (Debian package " +
                        "ffmpeg) when the trainer is built. Install ffmpeg and run  bash scripts/setup.sh  to make it.");
            return;
        }
        videoPlayer.url = path;
        videoPlayer.isLooping = true;
        videoPlayer.started += _ => OnVideoStarted();
        videoPlayer.errorReceived += (_, reason) => ShowProblem("The tutorial video cannot play here: " + reason);
        videoPlayer.Play();
    }

    void ShowProblem(string message)
    {
        loadingIndicator?.SetActive(false);
        if (problemText == null) return;
        problemText.text = message;
        problemText.gameObject.SetActive(true);
    }

    void Update()
    {
        if (videoImage != null && videoPlayer != null && videoImage.texture != videoPlayer.texture && videoPlayer.frame >= 0)
        {
            videoImage.texture = videoPlayer.texture;
            videoImage.enabled = true;
        }
        if (unlockTime >= 0 && continueText != null)
            continueText.text = $"{ContinueLabel} in {Mathf.CeilToInt(Mathf.Max(0, unlockTime - Time.time))} s";
    }

    public void EnableControls()
    {
        unlockTime = -1;
        if (continueText != null) continueText.text = ContinueLabel;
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
