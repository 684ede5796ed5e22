/*
 * Assembles the tutorial's user interface and wires it to a Tutorial component, which does the
 * actual stepping. Build takes the probe, its handles and the camera from the simulator screen,
 * decorates the handles, creates the panels and connects the buttons to the component's methods.
 * Everything is created hidden, and the root is switched off and handed to SceneOptions, so the
 * tutorial begins only when that object is activated.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.SceneControl;

namespace Trainer.Games.Tutorial;

/// <summary>
/// Builds the probe-handling tutorial on the simulator screen's body half, hidden until the tutorial game
/// shows it: its six panels and the badge and hint on each of the probe's three handles.
/// </summary>
public static class TutorialScreen
{
    public const string IntroTitle = "Learn to handle the probe";
    public const string IntroText = "Four short steps show how to move the probe and the view. Each step tells you what " +
        "to do and starts the next one as soon as you have done it.";
    public const string TranslationTitle = "Step 1 of 4: Slide the probe";
    public const string TranslationText = "Press the <b>centre handle</b> under the probe and drag it over the skin. " +
        "Slide the probe a few centimetres to a new spot and watch the sonogram change.";
    public const string RotationTitle = "Step 2 of 4: Tilt the probe";
    /// <summary>
    /// The 20 degrees is plain text repeating Tutorial.RotationThresholdDegrees; change the two
    /// together.
    /// </summary>
    public const string RotationText = "Drag the <b>left handle</b>: sideways turns the probe, up and down tilts it. " +
        "Tilt it by more than 20 degrees and watch the image sweep through the body.";
    public const string RollTitle = "Step 3 of 4: Roll the probe";
    /// <summary>
    /// The roll stage counts a falling z angle, so the direction named here has to agree with
    /// Tutorial.RollDecreaseDegrees, and the 15 degrees with RollThresholdDegrees.
    /// </summary>
    public const string RollText = "Drag the <b>right handle</b> round in a <b>clockwise</b> circle to roll the probe about " +
        "its beam. Roll it a little more than 15 degrees and watch the imaging plane turn.";
    public const string CameraTitle = "Step 4 of 4: Turn the view";
    /// <summary>
    /// Letting go is part of the task: the stage ends on a pointer release with the camera beyond
    /// Tutorial.CameraXThreshold.
    /// </summary>
    public const string CameraText = "Drag <b>to the left</b> on an empty part of the 3-D view to walk the camera round " +
        "to the <b>patient's right side</b>, then let go.";
    public const string EndTitle = "Well done!";
    public const string EndText = "You can slide, tilt and roll the probe and turn the view. Every view in the training " +
        "games is reached with these movements.";

    /// <summary>
    /// Size of the four step panels, which have no buttons; the intro and end panels add height to
    /// it for theirs.
    /// </summary>
    static readonly Vector2 PanelSize = new(560, 170);

    public static Tutorial Build(RectTransform bodyHalf, SceneOptions options, Visualizer visualizer, Transform cameraTransform)
    {
        var root = UiKit.Node(bodyHalf, "Probe Tutorial").Stretch();
        var tutorial = root.gameObject.AddComponent<Tutorial>();
        // Assigned here so that Tutorial.Start keeps this visualizer and does not search the scene
        // for one.
        tutorial.visualizer = visualizer;
        tutorial.cameraTransform = cameraTransform;
        tutorial.probeTransform = visualizer.probe;
        // The handles belong to the visualizer and stay where they are; only a badge and a hint
        // are added beneath them. A missing handle gives null, and its stage then runs without
        // either.
        tutorial.probeHandle = Decorate(visualizer.probeHandlerImagePosition, "Drag");
        tutorial.rotationHandle = Decorate(visualizer.rotationHandlerImagePosition, "Tilt");
        tutorial.rollHandle = Decorate(visualizer.rollHandlerImagePosition, "Circle");

        // The extra 30 makes this card 560 by 200, leaving a strip at the bottom for the toggle
        // and the two buttons.
        var intro = Panel(root, "Intro Panel", IntroTitle, IntroText, PanelSize + new Vector2(0, 30));
        tutorial.dontShowTutorialAgainToggle = UiKit.CheckBox(intro, "Dont Show Toggle", "Don't show this again", new Vector2(0, 0),
            new Vector2(Theme.SpaceL, Theme.SpaceL + 10), 260, false);
        // Placed 150 further left than the Start button; as both are 130 wide, a gap of 20 remains
        // between them.
        UiKit.Button(intro, "Dismiss Button", "Not now", ButtonStyle.Secondary, new Vector2(1, 0), new Vector2(-Theme.SpaceL - 150, Theme.SpaceL),
            new Vector2(130, Theme.ButtonHeight), tutorial.OnDismissTutorialButtonClicked);
        UiKit.Button(intro, "Start Button", "Start", ButtonStyle.Primary, new Vector2(1, 0), new Vector2(-Theme.SpaceL, Theme.SpaceL),
            new Vector2(130, Theme.ButtonHeight), tutorial.OnStartTutorialButtonClicked);
        tutorial.introPanel = intro.gameObject;
        tutorial.probeTranslationTutorialPanel = Panel(root, "Translation Panel", TranslationTitle, TranslationText, PanelSize).gameObject;
        tutorial.probeRotationTutorialPanel = Panel(root, "Rotation Panel", RotationTitle, RotationText, PanelSize).gameObject;
        tutorial.probeRollTutorialPanel = Panel(root, "Roll Panel", RollTitle, RollText, PanelSize).gameObject;
        tutorial.cameraRotationTutorialPanel = Panel(root, "Camera Panel", CameraTitle, CameraText, PanelSize).gameObject;
        var end = Panel(root, "End Panel", EndTitle, EndText, PanelSize + new Vector2(0, 60));
        UiKit.Button(end, "End Button", "Back to the games", ButtonStyle.Primary, new Vector2(1, 0), new Vector2(-Theme.SpaceL, Theme.SpaceL),
            new Vector2(240, Theme.ButtonHeight), tutorial.OnEndTutorialButtonClicked);
        tutorial.endPanel = end.gameObject;

        // Switched off within the same call that added the component, so Tutorial.Start waits
        // until the root is activated and opens the intro panel at that moment.
        root.gameObject.SetActive(false);
        options.tutorial = root.gameObject;
        return tutorial;
    }

    /// <summary>A card at the top of the body half with a title and an instruction; starts hidden.</summary>
    static RectTransform Panel(RectTransform root, string name, string title, string text, Vector2 size)
    {
        var card = UiKit.Card(root, name, new Vector2(0.5f, 1), new Vector2(0, -84), size, Theme.SurfaceOverlay).rectTransform;
        var heading = UiKit.Label(card, "Title", title, Theme.HeadingSize - 2, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The width leaves a margin of Theme.SpaceL on both sides, so the heading follows the
        // card's size.
        heading.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceM), new Vector2(size.x - 2 * Theme.SpaceL, 32), new Vector2(0, 1));
        ScreenChrome.Paragraph(card, "Text", text, 56, 90);
        // Tutorial shows one card at a time and they share the same position, so a card left
        // active would overlap the current one.
        card.gameObject.SetActive(false);
        return card;
    }

    /// <summary>Gives a handle its attention badge ("Notification") and its gesture hint ("Tutorial"), both hidden.</summary>
    static GameObject? Decorate(RectTransform? handle, string gesture)
    {
        // Checked before anything is built, because the badge and hint need the handle as their
        // parent.
        if (handle == null) return null;
        var badge = UiKit.Icon(handle, Tutorial.NotificationChildName, Icons.Disc, Theme.Danger, new Vector2(1, 1), new Vector2(-8, -8), 16);
        badge.gameObject.SetActive(false);
        var hint = UiKit.Card(handle, Tutorial.HintChildName, new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(90, 28), Theme.Accent, 14);
        var label = UiKit.Label(hint.rectTransform, "Text", gesture, Theme.SmallSize, Theme.TextPrimary, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Fills the hint card, so the centred word sits in its middle whatever its length.
        label.rectTransform.Stretch();
        hint.gameObject.SetActive(false);
        return handle.gameObject;
    }
}
