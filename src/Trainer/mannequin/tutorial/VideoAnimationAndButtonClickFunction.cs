/*
 * Opens, closes and toggles the video panel of the current tutorial step, with R_TutorialManager
 * holding the bookmark and the playback state. Enabling the component hides the animator's first
 * child; a tenth of a second later a coroutine shows it again and calls ShowVideo. ShowVideo and
 * HideVideo check the manager's playback state before toggling it, while PlayPauseVideo toggles at
 * once.
 */
using Engine;

namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// The video panel of a tutorial step: opens with the step's video, plays and pauses it. (The engine's player does
/// not report a video's length, so the panel shows no time bar.)
/// </summary>
public sealed class VideoAnimationAndButtonClickFunction : MonoBehaviour
{
    public Animator? VideoAnimator;
    public string ExpandAnimation = "Expand", ConstrictAnimation = "Constrict";
    public GameObject? ShowVideoButton, PlayIcon, PauseIcon, BackgroundLayerPanel;
    public VideoPlayer? Player;
    public R_TutorialManager? manager;

    void OnEnable()
    {
        var first = VideoAnimator != null && VideoAnimator.transform.childCount > 0 ? VideoAnimator.transform.GetChild(0).gameObject : null;
        first?.SetActive(false);
        StartCoroutine(ReopenAfterATenth(first));
    }

    System.Collections.IEnumerator ReopenAfterATenth(GameObject? first)
    {
        yield return new WaitForSeconds(0.1f);
        first?.SetActive(true);
        ShowVideo();
    }

    public void ShowVideo()
    {
        manager ??= R_TutorialManager.instance;
        ShowVideoButton?.SetActive(false);
        // Without a manager or a current bookmark the comparison gives false, so the panel and its
        // background are hidden.
        bool hasVideo = manager?.GetCurrentTutorialBookmark()?.hasVideo == true;
        VideoAnimator?.gameObject.SetActive(hasVideo);
        BackgroundLayerPanel?.SetActive(hasVideo);
        if (hasVideo && VideoAnimator != null && VideoAnimator.runtimeAnimatorController != null) VideoAnimator.Play(ExpandAnimation);
        if (manager == null) return;
        if (Player != null && Player.playOnAwake)
        {
            SetIcons(playing: true);
            // ToggleVideo flips the state, so without the check reopening the panel would stop a
            // video that already plays.
            if (hasVideo && !manager.IsVideoPlaying()) manager.ToggleVideo();
        }
        else
        {
            SetIcons(playing: false);
            if (manager.IsVideoPlaying()) manager.ToggleVideo();
        }
    }

    public void HideVideo()
    {
        manager ??= R_TutorialManager.instance;
        // The animator's object stays active here, since deactivating it would cut the closing
        // animation short.
        if (VideoAnimator != null && VideoAnimator.runtimeAnimatorController != null) VideoAnimator.Play(ConstrictAnimation);
        BackgroundLayerPanel?.SetActive(false);
        if (manager?.IsVideoPlaying() == true) manager.ToggleVideo();
        ShowVideoButton?.SetActive(true);
    }

    public void PlayPauseVideo()
    {
        manager ??= R_TutorialManager.instance;
        if (manager == null) return;
        manager.ToggleVideo();
        // Read back after the toggle, so the icons follow the manager's state rather than an
        // assumed one.
        SetIcons(manager.IsVideoPlaying());
    }

    void SetIcons(bool playing)
    {
        PauseIcon?.SetActive(playing);
        PlayIcon?.SetActive(!playing);
    }
}
