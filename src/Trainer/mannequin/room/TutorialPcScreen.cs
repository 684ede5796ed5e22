/*
 * Builds a canvas in code and wires it to the tutorial manager, the result panel and the video
 * object, keeping no state of its own. Build creates the result panel first, since the Test button
 * needs its handler, then fills a left-hand column from the top down by fixed offsets, and ends
 * with the key help and the video panel. The module and bookmark buttons are also added to the
 * manager's lists in index order, and their clicks pass that same index back to the manager.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Mannequin.Tutorial;

namespace Trainer.Mannequin.Room;

/// <summary>
/// The PC's tutorial screen over the room view: module buttons, the current module's bookmark buttons with their
/// scores, the step's text, the step controls, the result panel and the step's video.
/// </summary>
public static class TutorialPcScreen
{
    /// <summary>
    /// RoomPanels builds the headset's buttons from the same counts, so a change here alters both
    /// screens. Each further bookmark row pushes the step text and controls 40 lower.
    /// </summary>
    public const int BookmarkButtonCount = 8, ModuleButtonCount = 4;
    public const float PanelWidth = 380;
    public const string KeysHelp = "Tab: point / hold the probe · left button: trigger or lay the probe · Z/X roll · C/V tilt · B/N rock · " +
        "W/A/S/D/R/F walk · arrows or right button: look · T test · E/Q next/previous · G guide";

    /// <summary>Builds the screen; its result panel carries the returned <paramref name="results"/>.</summary>
    public static CanvasGroup Build(R_TutorialManager manager, VideoAnimationAndButtonClickFunction video, out TestResultManager results)
    {
        var canvas = UiKit.Canvas("Tutorial PC Canvas");
        // Built before the controls because results.TestProbe is bound to this instance below.
        results = BuildResultPanel(canvas, manager, video);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        var panel = UiKit.Panel(canvas, "Tutorial Panel", Theme.SurfaceOverlay).rectTransform;
        panel.anchorMin = new Vector2(0, 0);
        panel.anchorMax = new Vector2(0, 1);
        panel.pivot = new Vector2(0, 0.5f);
        // The anchors span the canvas's left edge from bottom to top, so the negative height means
        // the canvas height less a SpaceS margin at each end.
        panel.sizeDelta = new Vector2(PanelWidth, -2 * Theme.SpaceS);
        panel.anchoredPosition = new Vector2(Theme.SpaceS, 0);
        var heading = UiKit.Label(panel, "Heading", "Guided tutorial", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        heading.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -Theme.SpaceM), new Vector2(PanelWidth - 2 * Theme.SpaceM, 32), new Vector2(0, 1));

        float moduleWidth = (PanelWidth - 2 * Theme.SpaceM - (ModuleButtonCount - 1) * Theme.SpaceXs) / ModuleButtonCount;
        for (int i = 0; i < ModuleButtonCount; i++)
        {
            // The click handler captures a variable, not its value. Without a copy for each pass,
            // all the handlers would share i and pass its final value, 4.
            int module = i;
            var button = UiKit.Button(panel, $"Module Button {i + 1}", "", ButtonStyle.Secondary, new Vector2(0, 1),
                new Vector2(Theme.SpaceM + i * (moduleWidth + Theme.SpaceXs), -56), new Vector2(moduleWidth, 36), () => manager.StartModule(module));
            // With the pivot at the top-left corner, the offsets above place that corner, which
            // the column's arithmetic relies on.
            button.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
            manager.pcTutorialScreenButtons.moduleButtons.Add(button.gameObject);
        }

        for (int i = 0; i < BookmarkButtonCount; i++)
        {
            int bookmark = i;
            var button = UiKit.Button(panel, $"Bookmark Button {i + 1}", "", ButtonStyle.Secondary, new Vector2(0, 1),
                new Vector2(Theme.SpaceM, -104 - i * 40), new Vector2(PanelWidth - 2 * Theme.SpaceM, 36), () => manager.BookmarkButton(bookmark));
            var rect = button.GetComponent<RectTransform>()!;
            rect.pivot = new Vector2(0, 1);
            var parts = button.gameObject.AddComponent<BookmarkButton>();
            // Relies on the button having a child named "Text"; renaming that child in UiKit would
            // make this line throw.
            parts.titleText = rect.Find("Text")!.GetComponent<Text>();
            parts.titleText!.alignment = TextAnchor.MiddleLeft;
            parts.titleText.fontSize = Theme.SmallSize - 1;
            parts.titleText.fontStyle = FontStyle.Normal;
            parts.titleText.rectTransform.Stretch(Theme.SpaceS, 0, 56, 0);
            parts.percentageText = UiKit.Label(rect, "Percentage", "0%", Theme.SmallSize, Theme.TextPrimary, TextAnchor.MiddleRight, FontStyle.Bold);
            // The left inset is the button's width less 56, so the score starts where the title's
            // right inset of 56 ends and the two don't overlap.
            parts.percentageText.rectTransform.Stretch(PanelWidth - 2 * Theme.SpaceM - 56, 0, Theme.SpaceS, 0);
            manager.pcTutorialScreenButtons.tutorialButtons.Add(button.gameObject);
        }

        // The first row starts at -104 and eight rows of 40 end at -424; the step text begins
        // SpaceS below that.
        float stepTop = -104 - BookmarkButtonCount * 40 - Theme.SpaceS;
        manager.bookmarkText = UiKit.Label(panel, "Step Text", "", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperLeft);
        manager.bookmarkText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, stepTop), new Vector2(PanelWidth - 2 * Theme.SpaceM, 96), new Vector2(0, 1));

        var controls = new (string name, string label, Action action)[]
        {
            ("Previous Button", "Prev", manager.PrevBookmark),
            ("Test Button", "Test", results.TestProbe),
            ("Next Button", "Next", manager.NextBookmark),
            ("Video Button", "Video", video.PlayPauseVideo),
            ("Guide Button", "Guide", manager.ShowGuideButtonClicked),
            ("Reset Button", "Reset", manager.ResetModule),
        };
        float controlWidth = (PanelWidth - 2 * Theme.SpaceM - 2 * Theme.SpaceXs) / 3;
        for (int i = 0; i < controls.Length; i++)
        {
            var (name, label, action) = controls[i];
            // Three controls to a row: Guide, at i = 4, lands in column 1 of row 1, 44 below the
            // first row. The 104 clears the step text's height of 96 with 8 to spare.
            var button = UiKit.Button(panel, name, label, i == 1 ? ButtonStyle.Primary : ButtonStyle.Secondary, new Vector2(0, 1),
                new Vector2(Theme.SpaceM + (i % 3) * (controlWidth + Theme.SpaceXs), stepTop - 104 - (i / 3) * 44), new Vector2(controlWidth, 40), action);
            button.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
        }

        var help = UiKit.Label(canvas, "Keys", KeysHelp, Theme.SmallSize, Theme.TextSecondary, TextAnchor.MiddleCenter);
        // Shifting by half the panel's width, 190, centres the help in the space to the right of
        // the panel instead of on the whole canvas.
        help.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(PanelWidth / 2, Theme.SpaceS), new Vector2(860, 44), new Vector2(0.5f, 0));
        BuildVideoPanel(canvas, video);
        // Later siblings draw on top, so the result panel, though created first, has to be moved
        // last to cover the rest.
        results.transform.SetAsLastSibling();
        return group;
    }

    static TestResultManager BuildResultPanel(RectTransform canvas, R_TutorialManager manager, VideoAnimationAndButtonClickFunction video)
    {
        var card = UiKit.Card(canvas, "Result Panel", new Vector2(0.5f, 0.5f), new Vector2(PanelWidth / 2, 0), new Vector2(520, 240), Theme.Surface);
        var results = card.gameObject.AddComponent<TestResultManager>();
        results.manager = manager;
        results.VideoRef = video;
        // NormalColor is read from the component, so the component must be added before the title
        // strip is made.
        results.TitleImage = UiKit.Panel(card.rectTransform, "Title", results.NormalColor);
        results.TitleImage.rectTransform.Place(new Vector2(0.5f, 1), Vector2.zero, new Vector2(520, 12), new Vector2(0.5f, 1));
        results.InformationText = UiKit.Label(card.rectTransform, "Information", "", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.UpperLeft);
        // The insets of 72 and 32 keep the text clear of the OK button below and the 12-high title
        // strip above.
        results.InformationText.rectTransform.Stretch(Theme.SpaceL, 72, Theme.SpaceL, 32);
        UiKit.Button(card.rectTransform, "Ok Button", "OK", ButtonStyle.Primary, new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceM),
            new Vector2(160, 44), results.OkPressed);
        // Starts hidden. RoomKeys reads this object's active state to decide whether the test key
        // confirms a shown result or runs a new test.
        card.gameObject.SetActive(false);
        return results;
    }

    static void BuildVideoPanel(RectTransform canvas, VideoAnimationAndButtonClickFunction video)
    {
        var holder = UiKit.Node(canvas, "Video Panel").Place(new Vector2(1, 0), new Vector2(-Theme.SpaceS, 64), new Vector2(400, 225), new Vector2(1, 0));
        var view = holder.gameObject.AddComponent<RawImage>();
        view.color = Color.white;
        var feed = holder.gameObject.AddComponent<VideoFeed>();
        // The player is read once here, so one assigned to the video object later would not reach
        // this feed.
        feed.player = video.Player;
        feed.view = view;
        video.BackgroundLayerPanel = holder.gameObject;
        video.VideoAnimator = holder.gameObject.AddComponent<Animator>();
    }
}
