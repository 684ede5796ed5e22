/*
 * Builds the controls laid over the body view and wires them to the objects that act on them.
 * Build makes the handle layer, then the top bar and logo, and ToolRail adds the row of tools
 * last. References to handles go to the Visualizer, direction labels to the
 * DirectionMarkController, and the tools that other code shows, hides or reads to SceneOptions.
 * Clicks then go straight to the visualizer, the camera controller or the options. The current
 * game has to be set on the options before Build runs, because the skin badge's visibility is
 * decided once, during the build.
 */
using Engine;
using Engine.UI;
using Trainer.Games.Sandbox;
using Trainer.SceneControl;

namespace Trainer.App;

/// <summary>The 3-D half of the simulator screen: probe handles, direction labels, navigation and the tool rail.</summary>
public static class SimulatorBodyOverlay
{
    /// <summary>
    /// Diameter of a handle's ring; the disc and icon inside are fractions of it, so changing this
    /// scales the whole handle.
    /// </summary>
    public const float HandleSize = 70;

    public static void Build(RectTransform half, SceneOptions options, Visualizer visualizer, CameraController cameraController,
        DirectionMarkController marks, string gameTitle)
    {
        // Made before the top bar and the rail, so these later siblings draw over the handles
        // where they overlap.
        var handles = UiKit.Node(half, "Visualizer Canvas").Stretch();
        visualizer.visualizerCanvas = handles;
        visualizer.probeHandlerImagePosition = Handle(handles, "Move Handle", Icons.Probe);
        visualizer.rotationHandlerImagePosition = Handle(handles, "Rotation Handle", Icons.Reset);
        visualizer.rollHandlerImagePosition = Handle(handles, "Roll Handle", Icons.RollArrows);

        marks.anterior_gameObject = DirectionLabel(handles, "Anterior", "ANTERIOR");
        marks.posterior_gameObject = DirectionLabel(handles, "Posterior", "POSTERIOR");
        marks.left_gameObject = DirectionLabel(handles, "Left", "LEFT");
        marks.right_gameObject = DirectionLabel(handles, "Right", "RIGHT");

        var top = UiKit.Node(half, "Top Bar").Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(640, 72));
        // Buttons are offset in steps of 56, a 44 wide button plus 12 of space; the title's 172 is
        // three such steps (168) plus 4.
        UiKit.IconButton(top, "Home Button", Icons.Home, new Vector2(0, 0.5f), new Vector2(Theme.SpaceM, 0), options.ReturnToHome, size: 44);
        UiKit.IconButton(top, "Back Button", Icons.Back, new Vector2(0, 0.5f), new Vector2(Theme.SpaceM + 56, 0), options.ReturnToGameSelector, size: 44);
        // Its action (opening the phone dialog) is added by the dialog's builder.
        options.connectPhoneButton = UiKit.IconButton(top, "Phone Button", Icons.Phone, new Vector2(0, 0.5f), new Vector2(Theme.SpaceM + 112, 0),
            () => { }, size: 44);
        var title = UiKit.Label(top, "Game Title", gameTitle, Theme.HeadingSize - 4, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(Theme.SpaceM + 172, 0), new Vector2(380, 40));
        options.logo = UiKit.Icon(half, "Logo", Icons.Fan, new Color(0.09f, 0.70f, 0.65f, 0.6f), new Vector2(1, 1), new Vector2(-Theme.SpaceM, -Theme.SpaceM), 40).gameObject;
        options.logo.SetActive(false);

        ToolRail(half, options, visualizer, cameraController);
    }

    /// <summary>
    /// Stacks three images, later ones on top: a dark disc at 62% of the size (43.4), the icon at
    /// 34% (23.8) and a ring at the full 70. The handle starts at the layer's centre, and nothing
    /// in this class moves it afterwards.
    /// </summary>
    static RectTransform Handle(RectTransform canvas, string name, Sprite icon)
    {
        var handle = UiKit.Node(canvas, name).Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(HandleSize, HandleSize));
        UiKit.Icon(handle, "Disc", Icons.Disc, new Color(0.03f, 0.06f, 0.1f, 0.55f), new Vector2(0.5f, 0.5f), Vector2.zero, HandleSize * 0.62f);
        UiKit.Icon(handle, "Icon", icon, Theme.TextPrimary, new Vector2(0.5f, 0.5f), Vector2.zero, HandleSize * 0.34f);
        UiKit.Icon(handle, "ring", Icons.RingShape, new Color(1, 1, 1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, HandleSize);
        return handle;
    }

    /// <summary>
    /// Returns the object rather than the text component, which is what the
    /// DirectionMarkController's fields take. It starts at the centre of the layer, like the
    /// handles.
    /// </summary>
    static GameObject DirectionLabel(RectTransform canvas, string name, string text)
    {
        var rect = UiKit.Node(canvas, name + " Label").Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(120, 30));
        var curved = rect.gameObject.AddComponent<CurvedText>();
        curved.text = text;
        curved.fontSize = Theme.CaptionSize;
        curved.radius = 4f;
        return rect.gameObject;
    }

    /// <summary>Distance between neighbouring tools' centres on the rail.</summary>
    const float RailStep = 72;

    /// <summary>
    /// Tools appear from left to right in the order they are created here, since the layout group
    /// follows child order; moving a block of code moves its tool.
    /// </summary>
    static void ToolRail(RectTransform half, SceneOptions options, Visualizer visualizer, CameraController cameraController)
    {
        var railCard = UiKit.Card(half, "Tool Rail", new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceM), new Vector2(600, 96), Theme.SurfaceOverlay, 16);
        // A press between the tools belongs to the rail, not to the probe handles or the camera behind it.
        railCard.raycastTarget = true;
        var rail = railCard.rectTransform;
        rail.gameObject.AddComponent<FitToParentWidth>().margin = Theme.SpaceM;
        // The rail packs the tools a game shows, centred, so hidden ones leave no gaps.
        var row = rail.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = TextAnchor.MiddleCenter;
        // The group's spacing is measured between edges, so a tool's width is taken off the step:
        // IconButtonSize + (RailStep - IconButtonSize) puts centres 72 apart. This holds only for
        // tools that are IconButtonSize wide.
        row.spacing = RailStep - Theme.IconButtonSize;
        // Tools keep their own size, and spare width is not shared out between them, so the row
        // stays packed in the middle.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        // Leaves 76 of the card's 96 units for centring, which lifts the row 10 units above the
        // card's middle.
        row.padding.bottom = 20;
        // The layout group positions its children itself, so this offset and the anchor below have
        // no lasting effect on where a tool ends up.
        Vector2 Slot() => Vector2.zero;
        var anchor = new Vector2(0.5f, 0.5f);
        // On means the skin is visible, while the visualizer takes the opposite, transparency,
        // hence the negation.
        options.skinToggle = UiKit.IconToggle(rail, "Skin Toggle", Icons.Person, anchor, Slot(), true,
            on => visualizer.SetBodySurfaceTransparent(!on), "Skin");
        var badge = UiKit.Icon(options.skinToggle.GetComponent<RectTransform>()!, "Notification", Icons.Disc, Theme.Danger,
            new Vector2(1, 1), new Vector2(2, 2), 12).gameObject;
        // Shown only in the sandbox game while the stored flag is not 1; a missing key reads as 0,
        // so a first run shows it.
        badge.SetActive(options.currentGame is SandboxGame && PlayerPrefs.GetInt(SettingsKeys.SandboxTutorialCompleted, 0) != 1);
        // The game is looked up at each click, and in games other than the sandbox the cast gives
        // null and nothing happens.
        options.skinToggle.onValueChanged.AddListener(_ => (options.currentGame as SandboxGame)?.OnSkinVisibilityButtonClick(badge));
        options.needleToggle = UiKit.IconToggle(rail, "Needle Toggle", Icons.Needle, anchor, Slot(), false, visualizer.SetNeedleVisible, "Needle");
        options.needleToggle.gameObject.SetActive(false);
        options.crossSectionsButton = UiKit.IconButton(rail, "Cross Sections Button", Icons.Layers, anchor, Slot(),
            visualizer.CrossSectionsButtonClicked, "Cut");
        // Registered in addition to the visualizer's own click handler. The direction is the
        // probe's up axis, negated when positiveDirection is false: up (0, 1, 0) becomes (0, -1,
        // 0). Without a probe, world up takes its place.
        options.crossSectionsButton.onClick.AddListener(() => cameraController.ShowCrossSection(visualizer.isCrossSectionsEnabled,
            (visualizer.positiveDirection ? 1 : -1) * (visualizer.probe != null ? visualizer.probe.up : Vector3.up)));
        var cutState = options.crossSectionsButton.gameObject.AddComponent<CrossSectionButtonState>();
        cutState.visualizer = visualizer;
        cutState.disc = options.crossSectionsButton.GetComponent<Image>();
        cutState.caption = options.crossSectionsButton.transform.Find("Caption")?.GetComponent<Text>();
        options.beamToggle = UiKit.IconToggle(rail, "Beam Toggle", Icons.Beam, anchor, Slot(), false, visualizer.SetBeamVisible, "Beam");
        options.tissuesButton = UiKit.IconToggle(rail, "Tissues Toggle", Icons.Tissues, anchor, Slot(), false, options.TissueToggleValueChanged, "Tissues");
        options.resetProbeButton = UiKit.IconButton(rail, "Reset Probe Button", Icons.Probe, anchor, Slot(), visualizer.ResetProbe, "Probe");
        UiKit.IconButton(rail, "Reset View Button", Icons.Reset, anchor, Slot(), cameraController.ResetOrbit, "View");
        // The panel is read when the toggle changes, not now, so it may be assigned after this
        // rail is built; until then the toggle does nothing.
        options.bookmarksToggle = UiKit.IconToggle(rail, "Bookmarks Toggle", Icons.Bookmark, anchor, Slot(), false,
            on => options.bookmarkOptionsPanel?.SetActive(on), "Views");
        options.bookmarksToggle.gameObject.SetActive(false);
        options.optionsButton = UiKit.IconButton(rail, "Options Button", Icons.Gear, anchor, Slot(), options.OpenOptionsPanel, "Options");
    }
}
