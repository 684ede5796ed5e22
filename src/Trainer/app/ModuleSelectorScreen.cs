/*
 * Builds the module selector screen in code: header, page area, slide arrows, page dots, footer
 * and two dialogs that start hidden. Build puts a ModuleSelector component on the canvas and hands
 * it each piece through its fields, while the buttons call back into that same component. Pages
 * and cards are not laid out here; the selector only receives one inactive page and one inactive
 * card as templates. PageDots and PageTemplate are public and depend on nothing but the canvas
 * they are given.
 */
using Engine;
using Engine.UI;
using Trainer.Games.End;

namespace Trainer.App;

/// <summary>"Module Selector": pages of module cards, options, and the instructor-tools announcement.</summary>
public static class ModuleSelectorScreen
{
    /// <summary>
    /// Card width and height in canvas units; the text and progress bar widths in CardTemplate are
    /// derived from the width, but the vertical offsets there are fixed numbers, so changing the
    /// height means checking them by hand.
    /// </summary>
    public static readonly Vector2 CardSize = new(340, 340);

    public static void Build()
    {
        // Screen also makes sure the start-up objects exist, so it has to run before the
        // instructor mode is read further down.
        var canvas = ScreenChrome.Screen("Module Selector");
        var selector = canvas.gameObject.AddComponent<ModuleSelector>();
        var header = ScreenChrome.Header(canvas, "Choose a module");
        UiKit.IconButton(header, "Options Button", Icons.Gear, new Vector2(1, 0.5f), new Vector2(-Theme.SpaceL, 0), selector.OpenOptionsPanel, size: 44);
        // Sits 60 units left of the options button: 44 for a button of the same size plus a gap of
        // 16.
        var ad = UiKit.IconButton(header, "Instructor Tools Button", Icons.Students, new Vector2(1, 0.5f), new Vector2(-Theme.SpaceL - 60, 0),
            selector.OpenInstructorToolsAdPanel, size: 44);
        // The selector holds the button's whole object, not just its click action, so that it can
        // be shown or hidden.
        selector.instructorToolsAdButton = ad.gameObject;

        // Keeps 90 units free at the bottom for dots and footer, and the header height plus 40 at
        // the top; PageTemplate repeats these insets, so change both together.
        var content = UiKit.Node(canvas, "Pages").Stretch(0, 90, 0, Theme.HeaderHeight + 40);
        selector.canvasRoot = content;
        selector.scrollViewContent = content;
        selector.buttonGroupTemplate = PageTemplate(canvas);
        selector.buttonTemplate = CardTemplate(canvas);

        // Both arrows are shifted down by 20 from the middle and mirror each other at the screen
        // edges.
        selector.slideLeftButton = UiKit.IconButton(canvas, "Slide Left Button", Icons.ChevronLeft, new Vector2(0, 0.5f), new Vector2(Theme.SpaceL, -20),
            selector.SlideLeft, size: 48);
        selector.slideRightButton = UiKit.IconButton(canvas, "Slide Right Button", Icons.ChevronRight, new Vector2(1, 0.5f), new Vector2(-Theme.SpaceL, -20),
            selector.SlideRight, size: 48);
        selector.pageIndicator = PageDots(canvas, new Vector2(0, 56));
        ScreenChrome.Footer(canvas, "Progress is saved on this computer");

        // Dialog returns the inner card, already titled and inside a hidden overlay, so the
        // buttons below are placed relative to the card.
        var options = ScreenChrome.Dialog(canvas, "Options Panel", "Options", new Vector2(460, 300));
        // A learner who went on without signing in finds the sign-in here.
        string signInLabel = StartupObjects.Ensure().isInstructorMode ? "Sign out" : "Instructor sign-in";
        // The label is chosen once, while the screen is built, but the click loads the sign-in
        // scene in both cases. LoadLater attaches or reuses a SceneLoader on the canvas, which
        // waits for the button-press delay.
        UiKit.Button(options, "Log Out Button", signInLabel, ButtonStyle.Secondary, new Vector2(0.5f, 1), new Vector2(0, -90),
            new Vector2(400, Theme.ButtonHeight), ScreenChrome.LoadLater(canvas, SceneNames.SignInInstructorTools), Icons.Back);
        UiKit.Button(options, "Feedback Button", "Send feedback", ButtonStyle.Secondary, new Vector2(0.5f, 1), new Vector2(0, -154),
            new Vector2(400, Theme.ButtonHeight), selector.OpenFeedbackPage, Icons.Info);
        UiKit.Button(options, "Close Button", "Close", ButtonStyle.Primary, new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceL),
            new Vector2(400, Theme.ButtonHeight), selector.CloseOptionsPanel);
        // The card's parent is the full-screen overlay. The selector must switch that object,
        // because activating only the card would leave it invisible under an inactive parent.
        selector.optionsPanel = options.parent!.gameObject;

        var adPanel = ScreenChrome.Dialog(canvas, "Instructor Tools Panel", "Instructor tools", new Vector2(560, 320));
        ScreenChrome.Paragraph(adPanel, "Body",
            "Run live lessons, invite students and follow their results. Sign in with an instructor account from your " +
            "school's server (options, \"Instructor sign-in\"); the main menu then leads to your students.", 80, 120);
        UiKit.Button(adPanel, "Dismiss Button", "Got it", ButtonStyle.Primary, new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceL),
            new Vector2(300, Theme.ButtonHeight), selector.DismissInstructorToolsAdPanel);
        // As with the options, this is the overlay and not the card.
        selector.instructorToolsAdPanel = adPanel.parent!.gameObject;
    }

    /// <summary>A centred row of page dots.</summary>
    public static PageIndicator PageDots(RectTransform canvas, Vector2 position)
    {
        var row = UiKit.Node(canvas, "Page Indicator").Place(new Vector2(0.5f, 0), position, new Vector2(300, 16));
        var dots = row.gameObject.AddComponent<PageIndicator>();
        var dot = UiKit.Icon(row, "Page Dot", Icons.Disc, Color.white, new Vector2(0.5f, 0.5f), Vector2.zero, 10);
        // The dot serves only as a pattern for the indicator, so it is hidden and does not appear
        // as an extra dot in the row.
        dot.gameObject.SetActive(false);
        dots.pageIconPrefab = dot.gameObject;
        dots.iconSpacing = 20;
        return dots;
    }

    /// <summary>An empty page that fills the content area; the cards are placed on it by the selector.</summary>
    public static GameObject PageTemplate(RectTransform canvas)
    {
        var page = UiKit.Node(canvas, "Page Template").Stretch(0, 90, 0, Theme.HeaderHeight + 40);
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    /// <summary>
    /// Builds the hidden pattern for a module card. Its children are told apart by name, so a
    /// renamed child must be renamed wherever it is looked up.
    /// </summary>
    static GameObject CardTemplate(RectTransform canvas)
    {
        var image = UiKit.Card(canvas, "Module Card Template", new Vector2(0.5f, 0.5f), Vector2.zero, CardSize, Theme.Surface);
        // The card's own image has to receive pointer hits, since the button sits on the same
        // object.
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var card = image.rectTransform;
        UiKit.Icon(card, "Icon Background", Icons.Disc, Theme.AccentSoft, new Vector2(0.5f, 1), new Vector2(0, -36), 110);
        UiKit.Icon(card, "Icon", Icons.Probe, Theme.Accent, new Vector2(0.5f, 1), new Vector2(0, -58), 66);
        UiKit.Icon(card, "Grad Cap", Icons.GradCap, Theme.Warning, new Vector2(1, 1), new Vector2(-Theme.SpaceM, -Theme.SpaceM), 36);
        // Shares its corner and offset with the grad cap, so the two would overlap if both were
        // shown.
        UiKit.Icon(card, "Challenge", Icons.Star, Theme.Warning, new Vector2(1, 1), new Vector2(-Theme.SpaceM, -Theme.SpaceM), 34);
        // The text block is 340 - 32 = 308 wide, leaving 16 on either side.
        var panel = UiKit.Node(card, "Panel").Place(new Vector2(0.5f, 1), new Vector2(0, -168), new Vector2(CardSize.x - 32, 110));
        var name = UiKit.Label(panel, "Module Name", "Module", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.UpperCenter, FontStyle.Bold);
        name.rectTransform.Place(new Vector2(0.5f, 1), Vector2.zero, new Vector2(CardSize.x - 32, 40));
        var count = UiKit.Label(panel, "Game Count", "", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleCenter);
        count.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(CardSize.x - 32, 24));
        UiKit.Badge(panel, "Coming Soon", "Coming Soon", Theme.Beta, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(130, 26)).SetActive(false);
        // The bar is 340 - 96 = 244 wide and centred 16 left of the middle, so it runs from 32 to
        // 276. That lines it up with the percentage text at 32 and leaves the right corner for the
        // tick.
        UiKit.Bar(card, "Progress", new Vector2(0.5f, 0), new Vector2(-16, 34), new Vector2(CardSize.x - 96, 10), Theme.Accent, 0);
        var percent = UiKit.Label(card, "Progress Text", "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft);
        percent.rectTransform.Place(new Vector2(0, 0), new Vector2(32, 50), new Vector2(200, 22));
        UiKit.Icon(card, "Tick", Icons.Tick, Theme.Success, new Vector2(1, 0), new Vector2(-Theme.SpaceL, 22), 30).gameObject.SetActive(false);
        // Both corner badges start hidden. The lookup relies on the exact names given above; a
        // mismatch would fail here while the screen is being built.
        foreach (var optional in new[] { "Grad Cap", "Challenge" }) card.Find(optional)!.gameObject.SetActive(false);
        image.gameObject.SetActive(false);
        return image.gameObject;
    }
}
