/*
 * Draws the tutorial's progress on the screens and controls its videos. RefreshScreen fills the
 * button set it is given and, entry by entry, the broadcast set that mirrors it, from the current
 * module's lists and currBookmark; it then writes the step text and raises refreshed. The video
 * methods act on both players through Players and keep videoPlaying in step with them.
 */
using Engine;

namespace Trainer.Mannequin.Tutorial;

public sealed partial class R_TutorialManager
{
    /// <summary>
    /// Shows the current module's bookmark buttons (number and instruction, score in percent; completed ones in
    /// the completed colour, the current one selected), the module buttons, and the step text with its place.
    /// </summary>
    public void RefreshScreen(TutorialScreenButtons buttons)
    {
        var module = GetCurrentModule();
        int count = module?.tutorialBookmarks.Count ?? 0;
        // Buttons are a fixed pool matched to bookmarks by index: with five buttons and three
        // bookmarks, the last two are hidden. The mirror may hold fewer buttons, in which case At
        // gives null.
        for (int i = 0; i < buttons.tutorialButtons.Count; i++)
        {
            var button = buttons.tutorialButtons[i];
            var mirror = At(BroadcastTutorialScreenButtons.tutorialButtons, i);
            // Colours are layered, so the order counts: uncompleted first to clear the last
            // refresh, then completed for a passing score, then selected, which wins on the
            // current bookmark.
            TutorialScreenButtons.SetColor(button, buttonUncompletedColor);
            TutorialScreenButtons.SetColor(mirror, buttonUncompletedColor);
            bool shown = i < count;
            button.SetActive(shown);
            mirror?.SetActive(shown);
            if (!shown || module == null) continue;
            // A bookmark with no score entry yet reads as 0.
            int score = module.bookmarkScore.ElementAtOrDefault(i);
            if (score >= passScore) TutorialScreenButtons.SetColor(button, buttonCompletedColor);
            if (i == currBookmark)
            {
                TutorialScreenButtons.SetColor(button, buttonSelectedColor);
                TutorialScreenButtons.SetColor(mirror, buttonSelectedColor);
            }
            foreach (var parts in new[] { button.GetComponent<BookmarkButton>(), mirror?.GetComponent<BookmarkButton>() })
            {
                if (parts == null) continue;
                // The index and code are rewritten on each refresh because the same button stands
                // for another bookmark once the module changes.
                parts.bookmarkRef = i;
                parts.bookmarkCode = module.bookmarkCode.ElementAtOrDefault(i) ?? "";
                if (parts.percentageText != null) parts.percentageText.text = score + "%";
                if (parts.titleText != null) parts.titleText.text = (i + 1) + ". " + module.Bookmark(i)?.descriptionText;
            }
        }
        for (int i = 0; i < buttons.moduleButtons.Count; i++)
        {
            var button = buttons.moduleButtons[i];
            var mirror = At(BroadcastTutorialScreenButtons.moduleButtons, i);
            bool shown = i < tutorialModules.Count;
            button.SetActive(shown);
            mirror?.SetActive(shown);
            if (shown)
            {
                var title = tutorialModules[i].GetComponent<TutorialModule>()?.title ?? "";
                // Inactive children are searched too, so a label that is switched off still gets
                // its title.
                foreach (var label in new[] { button, mirror }.Select(b => b?.GetComponentInChildren<Engine.UI.Text>(true)))
                    if (label != null) label.text = title;
            }
            TutorialScreenButtons.SetColor(button, buttonUncompletedColor);
            TutorialScreenButtons.SetColor(mirror, buttonUncompletedColor);
        }
        // Done after the loop, which has just reset every module button to the uncompleted colour.
        TutorialScreenButtons.SetColor(At(buttons.moduleButtons, currModuleInt), buttonCompletedColor);
        TutorialScreenButtons.SetColor(At(BroadcastTutorialScreenButtons.moduleButtons, currModuleInt), buttonCompletedColor);
        var current = GetCurrentTutorialBookmark();
        // currBookmark counts from zero and the text from one: index 2 of 5 bookmarks shows "3/5".
        ShowStepText((current?.descriptionText ?? "") + "\n" + (currBookmark + 1) + "/" + count);
        // Raised last, so listeners find the buttons and text already updated.
        refreshed?.Invoke();
    }

    void ShowStepText(string text)
    {
        if (bookmarkText != null) bookmarkText.text = text;
        if (bookmarkTextOculus != null) bookmarkTextOculus.text = text;
    }

    /// <summary>
    /// Turns an index outside the list into null, which lets callers pass currModuleInt or a mirror
    /// index without checking it first.
    /// </summary>
    static GameObject? At(List<GameObject> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    /// <summary>Sets every bookmark button of <paramref name="buttons"/> and of the mirror to the uncompleted colour.</summary>
    public void TutorialBookmarkSettings(int bookmarkRef, TutorialScreenButtons buttons)
    {
        foreach (var button in buttons.tutorialButtons.Concat(BroadcastTutorialScreenButtons.tutorialButtons))
            TutorialScreenButtons.SetColor(button, buttonUncompletedColor);
    }

    void ColourAllBookmarkButtons()
    {
        TutorialBookmarkSettings(currBookmark, headsetTutorialScreenButtons);
        TutorialBookmarkSettings(currBookmark, pcTutorialScreenButtons);
    }

    /// <summary>
    /// Built anew on each call; OfType drops a player that is not assigned, so callers need no null
    /// check.
    /// </summary>
    IEnumerable<VideoPlayer> Players() => new[] { VideoPlayer, VideoPlayerOculus }.OfType<VideoPlayer>();

    void StopVideos()
    {
        foreach (var player in Players()) player.Stop();
        // Cleared so that the next ToggleVideo plays rather than pauses.
        videoPlaying = false;
    }

    public void ToggleVideo()
    {
        // One flag drives both players, so they get the same command even if one had stopped by
        // itself.
        videoPlaying = !videoPlaying;
        foreach (var player in Players())
        {
            if (videoPlaying) player.Play();
            else player.Pause();
        }
    }

    public bool IsVideoPlaying() => videoPlaying;

    /// <summary>Takes the volumes from the sliders; the engine's video player plays frames only, so they wait for its sound.</summary>
    public void SetVolume()
    {
        if (volumeSlider != null) currVolume = volumeSlider.value;
        if (volumeSliderOculus != null) currVolumeOculus = volumeSliderOculus.value;
    }
}
