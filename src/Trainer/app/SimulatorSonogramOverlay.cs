/*
 * Lays out the controls over the sonogram half and hands them to three owners: the SonogramView it
 * creates and returns, the BodyPlanesPanel passed in, and SceneOptions for the toggles and
 * progress displays. The caller must still give the returned view its camera, simulator and probe.
 * The progress widgets start hidden, and code that holds SceneOptions can show them when a game
 * needs them.
 */
using Engine;
using Engine.UI;
using Trainer.Games.End;
using Trainer.SceneControl;

namespace Trainer.App;

/// <summary>The sonogram half: the fan, its edge labels, depth scale and marker, the look and flip controls, the game's progress displays.</summary>
public static class SimulatorSonogramOverlay
{
    public static SonogramView Build(RectTransform half, SceneOptions options, BodyPlanesPanel planes)
    {
        var view = half.gameObject.AddComponent<SonogramView>();
        view.half = half;
        // The scale and the marker both start at the centre of the half, so these positions are
        // starting values and not a layout beside the fan.
        view.scale = UiKit.Node(half, "Depth Scale").Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(60, 10));
        view.orientationMarker = UiKit.Icon(half, "Orientation Marker", Icons.Disc, Theme.Accent, new Vector2(0.5f, 0.5f), Vector2.zero, 14).rectTransform;

        // Offsets point inwards from the edge a label is anchored to, so they are negative at the
        // top and right and positive at the bottom and left.
        planes.topText = EdgeLabel(half, "Top Label", new Vector2(0.5f, 1), new Vector2(0, -44), TextAnchor.MiddleCenter);
        planes.bottomText = EdgeLabel(half, "Bottom Label", new Vector2(0.5f, 0), new Vector2(0, 44), TextAnchor.MiddleCenter);
        planes.leftText = EdgeLabel(half, "Left Label", new Vector2(0, 0.5f), new Vector2(Theme.SpaceM, 0), TextAnchor.MiddleLeft);
        planes.RightText = EdgeLabel(half, "Right Label", new Vector2(1, 0.5f), new Vector2(-Theme.SpaceM, 0), TextAnchor.MiddleRight);
        // The side labels are shared: the planes panel holds the text components, while the view
        // holds the rectangles of the same two objects. Replacing a label means updating both.
        view.leftLabel = planes.leftText.rectTransform;
        view.rightLabel = planes.RightText.rectTransform;

        view.depthText = UiKit.Label(half, "Depth Text", "Depth", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleRight, FontStyle.Bold);
        view.depthText.rectTransform.Place(new Vector2(1, 0), new Vector2(-Theme.SpaceM, Theme.SpaceM), new Vector2(220, 30));
        var hint = UiKit.Label(half, "Depth Hint", "Scroll here to change depth", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft);
        hint.rectTransform.Place(new Vector2(0, 0), new Vector2(Theme.SpaceM, Theme.SpaceM), new Vector2(300, 24));
        view.frozenText = UiKit.Label(half, "Frozen Text", "FROZEN", Theme.CaptionSize, Theme.Warning, TextAnchor.MiddleLeft, FontStyle.Bold);
        view.frozenText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -Theme.SpaceM), new Vector2(120, 26));

        var controls = UiKit.Node(half, "Sonogram Controls").Place(new Vector2(1, 1), new Vector2(-Theme.SpaceM, -10), new Vector2(200, 60));
        // The toggle's new value is passed on, so the look follows the switch whichever way it is
        // turned.
        options.ultrasoundModeToggle = UiKit.IconToggle(controls, "Ultrasound Mode Toggle", Icons.Tissues, new Vector2(1, 0.5f), new Vector2(-56, 4), false,
            on => options.SetSchematicLook(on), "Colours", 40);
        // The value is ignored here: switching on and switching off both call FlipSonogram once. A
        // change of this toggle from code that notifies listeners therefore flips the picture too.
        options.flipSonogramToggle = UiKit.IconToggle(controls, "Flip Sonogram Toggle", Icons.Flip, new Vector2(1, 0.5f), new Vector2(0, 4), false,
            _ => options.FlipSonogram(), "Flip", 40);

        options.progressBar = ProgressBarWidget(half);
        options.pieProgress = PieWidget(half);
        return view;
    }

    static Text EdgeLabel(RectTransform half, string name, Vector2 anchor, Vector2 position, TextAnchor alignment)
    {
        var text = UiKit.Label(half, name, "", Theme.CaptionSize, Theme.TextPrimary, alignment, FontStyle.Bold);
        text.rectTransform.Place(anchor, position, new Vector2(160, 24));
        return text;
    }

    static ProgressBar ProgressBarWidget(RectTransform half)
    {
        var rect = UiKit.Node(half, "Progress Bar").Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(360, 12));
        var bar = rect.gameObject.AddComponent<ProgressBar>();
        // Four segments of 84 at a step of 92 leave gaps of 8. They start at 0, 92, 184 and 276,
        // and the last ends at 360, exactly the bar's width, so another count needs new sizes.
        const int segments = 4;
        var images = new Image[segments];
        for (int i = 0; i < segments; i++)
            images[i] = UiKit.Bar(rect, "Segment " + i, new Vector2(0, 0.5f), new Vector2(i * 92, 0), new Vector2(84, 10), Theme.Accent, 0);
        // Array order is screen order, with index 0 at the left.
        bar.bars = images;
        rect.gameObject.SetActive(false);
        return bar;
    }

    static PieProgress PieWidget(RectTransform half)
    {
        var rect = UiKit.Node(half, "Pie Progress").Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -56), new Vector2(64, 64));
        // Created first so that it is drawn behind the ring and the text.
        UiKit.Icon(rect, "Track", Icons.Disc, Theme.SurfaceRaised, new Vector2(0.5f, 0.5f), Vector2.zero, 64);
        var pie = rect.gameObject.AddComponent<PieProgress>();
        // A ring, so the seconds inside it (drawn in the ring's colour) stay readable on the dark track.
        pie.image = UiKit.Icon(rect, "Fill", Icons.RingShape, Theme.Accent, new Vector2(0.5f, 0.5f), Vector2.zero, 64);
        // The fill method and origin take effect just for the Filled type. A fillAmount of 0.25,
        // for example, then shows a quarter of the ring beginning at the top.
        pie.image.type = Image.Type.Filled;
        pie.image.fillMethod = Image.FillMethod.Radial360;
        // fillOrigin is a plain int whose meaning depends on the fill method, so the value must
        // come from Origin360 to match Radial360.
        pie.image.fillOrigin = (int)Image.Origin360.Top;
        pie.text = UiKit.Label(rect, "Text", "", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.MiddleCenter, FontStyle.Bold);
        pie.text.rectTransform.Stretch();
        rect.gameObject.SetActive(false);
        return pie;
    }
}
