/*
 * Builds the pieces that belong to the whole simulator canvas rather than to one half: the options
 * dialog, the tissue panel, the first-time hint, the tutorial line and the selection text. Build
 * is the entry point; it calls one private method per larger piece and stores the results in
 * SceneOptions, which is how later code reaches them. Buttons and check boxes are bound to methods
 * of SceneOptions and Visualizer, so both must exist before Build runs. The class itself keeps no
 * state.
 */
using Engine;
using Engine.UI;
using Trainer.SceneControl;

namespace Trainer.App;

/// <summary>The simulator screen's panels: options, tissues with their legend, the first-time hint and the game's hint lines.</summary>
public static class SimulatorPanels
{
    public const string HintText =
        "Drag the <b>centre handle</b> to slide the probe over the skin, the <b>left handle</b> to turn and tilt it, " +
        "the <b>right handle</b> in a circle to roll it.\nDrag elsewhere on the body to look around; scroll over the " +
        "sonogram to change depth, over the body to zoom.";

    /// <summary>
    /// Must run before the steps of SimulatorScreen that read options.joinText or look up the
    /// options card, because both come into being here.
    /// </summary>
    public static void Build(RectTransform canvas, SceneOptions options, Visualizer visualizer)
    {
        options.optionsPanel = OptionsPanel(canvas, options, visualizer);
        options.tissueVisibilityPanel = TissuePanel(canvas);
        // One panel fills three roles, so hiding it through any of these fields hides it for the
        // others too.
        options.tissueVisibilityPanelSmall = options.tissueVisibilityPanel;
        options.tissueLegend = options.tissueVisibilityPanel;
        Hint(canvas);
        options.tutorialText = UiKit.Label(canvas, "Tutorial Text", "", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleCenter);
        // An anchor of 0.25 is the middle of the canvas's left half, and the top-centre pivot
        // makes the 60-high box hang down from 96 below the top edge.
        options.tutorialText.rectTransform.Place(new Vector2(0.25f, 1), new Vector2(0, -96), new Vector2(480, 60), new Vector2(0.5f, 1));
        options.tutorialText.gameObject.SetActive(false);
        options.joinText = SelectionText(canvas);
    }

    /// <summary>The tissue name a tap on the 3-D view or the sonogram shows next to the tapped point.</summary>
    static Text SelectionText(RectTransform canvas)
    {
        var card = UiKit.Card(canvas, "Selection Label", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(380, 36), Theme.SurfaceOverlay, 18);
        // Disables just the background image. The card object stays active, because text under an
        // inactive parent could not be shown by activating the text alone.
        card.enabled = false;
        var text = UiKit.Label(card.rectTransform, "Text", "", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch(Theme.SpaceS, 0, Theme.SpaceS, 0);
        text.gameObject.AddComponent<SelectionLabel>().background = card;
        text.gameObject.SetActive(false);
        return text;
    }

    static GameObject OptionsPanel(RectTransform canvas, SceneOptions options, Visualizer visualizer)
    {
        // The name is also a lookup key: SimulatorScreen searches the canvas for "Options
        // Panel/Card" to add the device label, the broadcast button and the desktop gizmo. After a
        // rename those additions would be skipped without an error.
        var card = ScreenChrome.Dialog(canvas, "Options Panel", "Options", new Vector2(480, 500));
        var size = new Vector2(432, Theme.ButtonHeight);
        // Rows are placed by hand, measured down from the card's top edge. SimulatorScreen later
        // puts its broadcast button at -350, so a new row has to keep clear of that place as well.
        UiKit.Button(card, "Restart Button", "Restart this game", ButtonStyle.Secondary, new Vector2(0.5f, 1), new Vector2(0, -84),
            size, options.RestartCurrentUsGame, Icons.Reset);
        UiKit.Button(card, "Games Button", "Back to the game list", ButtonStyle.Secondary, new Vector2(0.5f, 1), new Vector2(0, -146),
            size, options.ReturnToGameSelector, Icons.Back);
        var transparent = UiKit.CheckBox(card, "Transparency Toggle", "See-through skin", new Vector2(0, 1), new Vector2(Theme.SpaceL, -218), 400, false);
        // Adding a listener does not call it, so the visualizer hears nothing about this box until
        // its value first changes.
        transparent.onValueChanged.AddListener(visualizer.EnableTransparency);
        var realistic = UiKit.CheckBox(card, "Realistic Toggle", "Realistic tissue colours on the sonogram plane", new Vector2(0, 1),
            new Vector2(Theme.SpaceL, -260), 430, false);
        realistic.onValueChanged.AddListener(visualizer.SetRealistic);
        UiKit.Button(card, "Close Button", "Close", ButtonStyle.Primary, new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceL), size,
            options.CloseOptionsPanel);
        // Dialog returns the inner card. The object to show and hide is its parent, the overlay,
        // so that is what the caller gets.
        return card.parent!.gameObject;
    }

    static GameObject TissuePanel(RectTransform canvas)
    {
        // Two columns of rows; the panel is tall enough for the torso's 28 tissues.
        var card = UiKit.Card(canvas, "Tissue Panel", new Vector2(0, 1), new Vector2(Theme.SpaceM, -84), new Vector2(380, 420), Theme.SurfaceOverlay);
        // Lets the card catch pointer events in the gaps between rows, so they do not fall through
        // to what lies behind it.
        card.raycastTarget = true;
        var panel = card.rectTransform;
        var title = UiKit.Label(panel, "Title", "Tissues", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -Theme.SpaceS), new Vector2(240, 32));
        var hint = UiKit.Label(panel, "Hint", "Click a tissue to hide or show it", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft);
        hint.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -38), new Vector2(340, 20));
        // With 28 tissues in two columns there are 14 rows of 22, which is 308 of the 350
        // available. Fifteen rows (330) still fit, a sixteenth (352) does not.
        var legend = UiKit.Node(panel, "Legend").Place(new Vector2(0, 1), new Vector2(0, -64), new Vector2(380, 350));
        var layout = legend.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(170, 22);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 2;
        layout.padding = new RectOffset(16, 16, 0, 0);
        // The pattern row handed to TissueLegend. It hangs under the panel, not under the legend,
        // so it takes no cell in the grid.
        var row = UiKit.Node(panel, "Legend Row").Place(new Vector2(0, 1), Vector2.zero, new Vector2(170, 22));
        var rowHit = row.gameObject.AddComponent<Image>();
        // Fully transparent but still a click target, which makes the whole row clickable and not
        // just the dot and the text.
        rowHit.color = new Color(0, 0, 0, 0);
        var swatch = UiKit.Icon(row, "Color", Icons.Disc, Color.white, new Vector2(0, 0.5f), Vector2.zero, 14);
        var label = UiKit.Label(row, "Label", "", Theme.SmallSize, Theme.TextSecondary);
        label.rectTransform.Stretch(24, 0, 0, 0);
        var rowToggle = row.gameObject.AddComponent<Toggle>();
        rowToggle.targetGraphic = rowHit;
        // A toggle draws its graphic while it is on, so the coloured dot disappears when the row
        // is switched off.
        rowToggle.graphic = swatch;
        rowToggle.SetIsOnWithoutNotify(true);
        row.gameObject.SetActive(false);
        var legendComponent = legend.gameObject.AddComponent<TissueLegend>();
        legendComponent.tissueLegendItemPrefab = row.gameObject;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    static void Hint(RectTransform canvas)
    {
        var card = ScreenChrome.Dialog(canvas, "Ultrasound Screen Hint", "How to scan", new Vector2(620, 330));
        var overlay = card.parent!.gameObject;
        var hint = overlay.AddComponent<UltrasoundScreenHint>();
        // The text box runs from 72 to 222 below the top of a 330-high dialog, leaving 108 for the
        // check box and button. A longer HintText needs both sizes raised.
        ScreenChrome.Paragraph(card, "Body", HintText, 72, 150);
        hint.dontShowToggle = UiKit.CheckBox(card, "Dont Show Toggle", "Don't show this again", new Vector2(0, 0),
            new Vector2(Theme.SpaceL, Theme.SpaceL + 10), 300, false);
        UiKit.Button(card, "Ok Button", "Start scanning", ButtonStyle.Primary, new Vector2(1, 0), new Vector2(-Theme.SpaceL, Theme.SpaceL),
            new Vector2(220, Theme.ButtonHeight), hint.OkPressed);
        overlay.SetActive(true);
    }
}
