/*
 * Creates the objects a sequence game draws on and gathers their references in one SequenceGameUI
 * component. Build makes the instructions, the Next button and the badges, then has helpers make
 * the pin and the test summary. The panels, badges and button start hidden; SequenceGame finds the
 * component, shows what its mode needs, and clones the pin and row templates. Some children are
 * looked up by name or as the first Text below a parent, so names and child order matter.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Games.Sequence;

/// <summary>
/// The sequence game's elements on the simulator screen: the instructions over the body view and the Next button
/// below them, the mode badge on the sonogram half, the pin that marks a view on the body, and the test summary.
/// </summary>
public static class SequenceGameScreen
{
    public static readonly Color PinColor = new(1f, 0.35f, 0.55f, 1f);

    /// <summary>
    /// Has to run before SequenceGame.InitUI, which searches the scene for this component and,
    /// finding none, plays on without instructions, Next button or summary.
    /// </summary>
    public static SequenceGameUI Build(RectTransform canvas, RectTransform bodyHalf, RectTransform sonogramHalf, SceneOptions options)
    {
        var ui = canvas.gameObject.AddComponent<SequenceGameUI>();
        var instructions = UiKit.Card(bodyHalf, "Instructions Panel", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(600, 72),
            Theme.SurfaceOverlay, 14).rectTransform;
        // Starts empty because the game writes each view's text into the first Text it finds under
        // the panel; another label placed ahead of this one would receive it instead.
        var text = UiKit.Label(instructions, "Text", "", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(Theme.SpaceM, Theme.SpaceS, Theme.SpaceM, Theme.SpaceS);
        instructions.gameObject.SetActive(false);
        ui.instructionsPanel = instructions.gameObject;

        // Where the sweep's Capture button sits: the sonogram half's bottom belongs to the scanner's freeze bar.
        ui.okButton = UiKit.Button(bodyHalf, "Next Button", "Next", ButtonStyle.Primary, new Vector2(1, 0),
            new Vector2(-Theme.SpaceM, SimulatorGameDisplays.AboveRail), new Vector2(180, Theme.ButtonHeight), () => { });
        ((RectTransform)ui.okButton.transform).pivot = new Vector2(1, 0);
        // The button was built with an empty click action; SequenceGame.InitUI adds the real
        // handler and shows it.
        ui.okButton.gameObject.SetActive(false);
        ui.echoPanel = Badge(sonogramHalf, "Echo Panel", "TRAINING", Theme.Accent);
        ui.echoTestPanel = Badge(sonogramHalf, "Echo Test Panel", "TEST", Theme.Beta);
        ui.pinPrefab = Pin();
        Summary(canvas, ui, options);
        return ui;
    }

    /// <summary>
    /// Both badges occupy the same spot, so they rely on SequenceGame.Start showing one and hiding
    /// the other by mode.
    /// </summary>
    static GameObject Badge(RectTransform half, string name, string text, Color color)
    {
        var badge = UiKit.Badge(half, name, text, color, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(110, 24));
        badge.SetActive(false);
        return badge;
    }

    /// <summary>A stem standing out of the skin along the view's beam axis with a head on top, on the body view's layer.</summary>
    static GameObject Pin()
    {
        var pin = new GameObject("Pin") { layer = TrainerLayers.Visualizer };
        // The template stays hidden; SequenceGame.PlacePin clones it at the view's position and
        // rotation and activates the clone.
        pin.SetActive(false);
        var material = new Material(Shader.Find("Standard")!) { name = "Pin", color = PinColor };
        // Local z 0 is the view's position and negative z points out of the body: the stem, 60
        // long and centred at -30, spans 0 to -60, and the head, 16 wide at -66, spans -58 to -74,
        // overlapping it by 2.
        Part(pin.transform, "Pin Stem", new Vector3(0, 0, -30), new Vector3(4, 4, 60), material);
        Part(pin.transform, "Pin Head", new Vector3(0, 0, -66), new Vector3(16, 16, 16), material);
        return pin;
    }

    static void Part(Transform pin, string name, Vector3 centre, Vector3 size, Material material)
    {
        var part = new GameObject(name) { layer = TrainerLayers.Visualizer };
        part.transform.SetParent(pin, false);
        part.transform.localPosition = centre;
        part.AddComponent<MeshFilter>().sharedMesh = ProbeModel.Box(size);
        part.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    static void Summary(RectTransform canvas, SequenceGameUI ui, SceneOptions options)
    {
        var panel = UiKit.Panel(canvas, "Sequence Game End Panel", Theme.SurfaceOverlay);
        panel.rectTransform.Stretch();
        // Lets the full-screen panel catch clicks, so they don't reach the controls underneath.
        panel.raycastTarget = true;
        // SequenceGame.EndGame finds this direct child by the name "Background" to rebuild its
        // layout, so both name and parent must stay.
        var background = UiKit.Card(panel.rectTransform, "Background", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(620, 520), Theme.Surface).rectTransform;
        var title = UiKit.Label(background, "Title", "Your views", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), new Vector2(560, 36), new Vector2(0, 1));
        // Names and scores are separate columns that line up only because both get one row per
        // view, in the same order, with equal row height and spacing.
        ui.viewNamesPanel = Column(background, "View Names", new Vector2(Theme.SpaceL, -80), 400);
        ui.viewScoresPanel = Column(background, "View Scores", new Vector2(440, -80), 150);
        // The row templates hang on the background rather than in the columns, which hold only the
        // clones.
        ui.viewNamePrefab = Row(background, "View Name", 400, TextAnchor.MiddleLeft);
        ui.viewScorePrefab = Row(background, "View Score", 150, TextAnchor.MiddleRight);
        ui.overallScoreText = UiKit.Label(background, "Overall Score", "", Theme.HeadingSize - 2, Theme.TextPrimary, TextAnchor.MiddleCenter, FontStyle.Bold);
        ui.overallScoreText.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(560, 36));
        var size = new Vector2(268, Theme.ButtonHeight);
        // The centres are 280 apart and each button is 268 wide, leaving a gap of 12.
        UiKit.Button(background, "Restart Button", "Try again", ButtonStyle.Secondary, new Vector2(0.5f, 0), new Vector2(-140, Theme.SpaceL),
            size, options.RestartCurrentUsGame, Icons.Reset);
        UiKit.Button(background, "Games Button", "Back to the game list", ButtonStyle.Primary, new Vector2(0.5f, 0), new Vector2(140, Theme.SpaceL),
            size, options.ReturnToGameSelector, Icons.Back);
        panel.gameObject.SetActive(false);
        ui.sequenceGameEndPanel = panel.gameObject;
    }

    static RectTransform Column(RectTransform background, string name, Vector2 topLeft, float width)
    {
        var column = UiKit.Node(background, name).Place(new Vector2(0, 1), topLeft, new Vector2(width, 300), new Vector2(0, 1));
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = Theme.SpaceXs;
        // Rows keep their own height of 30 instead of being stretched to fill the column.
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;
        return column;
    }

    static GameObject Row(RectTransform background, string name, float width, TextAnchor alignment)
    {
        var row = UiKit.Label(background, name, "", Theme.BodySize, Theme.TextPrimary, alignment);
        row.rectTransform.Place(new Vector2(0, 1), Vector2.zero, new Vector2(width, 30));
        // Clones start inactive too, so SequenceGame.AddText activates each one before setting its
        // text.
        row.gameObject.SetActive(false);
        return row.gameObject;
    }
}
