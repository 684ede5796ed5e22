/*
 * Runs one probe test and turns its outcome into a title colour, a message and the NextBookMark
 * flag, which carries the decision from TestProbe to OkPressed. Scoring and the move between steps
 * are left to R_TutorialManager. TestProbe opens the panel; OkPressed closes it and advances only
 * when the flag is set.
 */
using Engine;
using Engine.UI;

namespace Trainer.Mannequin.Tutorial;

/// <summary>The result panel of a probe test: red with the score to beat, or green with the way on.</summary>
public sealed class TestResultManager : MonoBehaviour
{
    /// <summary>The log line written with every result the panel shows.</summary>
    public const string ResultLogPrefix = "tutorial result: ";

    public static readonly Color FailedColor = new(1, 0, 0, 1), PassedColor = new(0, 1, 0, 1);

    public string NonTestText = "This step has no probe test. Click the ok button to move to the next step.";
    public bool NextBookMark;
    public Text? InformationText;
    public VideoAnimationAndButtonClickFunction? VideoRef;
    public Color NormalColor = new(0.1f, 0.6f, 0.95f, 1);
    public Image? TitleImage;
    public R_TutorialManager? manager;

    /// <summary>
    /// OkPressed hides the panel by deactivating its object, so the search must include inactive
    /// objects to find it again.
    /// </summary>
    public static TestResultManager? instance => FindObjectOfType<TestResultManager>(includeInactive: true);

    public static string FailedText(int score, int passing) =>
        "Oops! you haven't positioned the probe correctly, please have a look at the probe orientation. You have scored "
        + score + "/100. You will have to score at least " + passing + " to pass the tutorial.";

    public static string PassedText(int score) =>
        "Congratulations! you have passed the test. You have scored " + score + "/100. You can now click the ok button to move to next tutorial.";

    public void TestProbe()
    {
        manager ??= R_TutorialManager.instance;
        var bookmark = manager?.GetCurrentTutorialBookmark();
        if (manager == null || bookmark == null) return;
        // The manager's TestProbe is not called for these steps: it would go on to the next
        // bookmark at once, and OK would then advance a second time.
        if (bookmark.isTest || bookmark.isVideoOnly)
        {
            // A watched video counts as passed, as the manager's own test of it does.
            if (bookmark.isVideoOnly) manager.GetCurrentModule()?.SetCurrentBookmarkScoreToOneHundred(manager.currBookmark);
            Show(NormalColor, NonTestText);
            NextBookMark = true;
        }
        else if (manager.TestProbe() is { } result)
        {
            // Reaching the mark exactly is a pass. The score arrives truncated, so with a mark of
            // 70 a 69.9 becomes 69 and fails.
            bool passed = result.Score >= result.PassingScore;
            Show(passed ? PassedColor : FailedColor, passed ? PassedText(result.Score) : FailedText(result.Score, result.PassingScore));
            NextBookMark = passed;
        }
        gameObject.SetActive(true);
    }

    void Show(Color title, string text)
    {
        if (TitleImage != null) TitleImage.color = title;
        if (InformationText != null) InformationText.text = text;
        Debug.Log(ResultLogPrefix + text);
    }

    public void OkPressed()
    {
        manager ??= R_TutorialManager.instance;
        if (NextBookMark)
        {
            manager?.NextBookmark();
            VideoRef?.ShowVideo();
        }
        // Cleared after use, so one result advances the tutorial at most once.
        NextBookMark = false;
        gameObject.SetActive(false);
    }
}
