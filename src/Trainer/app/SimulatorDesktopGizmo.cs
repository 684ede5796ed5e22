/*
 * Assembles an optional way of moving the probe with on-screen gizmos and leaves it switched off.
 * Build creates a camera rig, a ProbeController on the probe with its gizmo objects, and a button
 * panel, then hands them to a DesktopGizmoMode on the body half. The check box on the options card
 * calls that mode's SetGizmoMode, while the panel's buttons call the controller directly. Rig,
 * controller, gizmos and panel all start disabled or hidden, matching the unticked box. Which
 * gizmo, axis and highlight are active at the start is set in both Build and Panel, and the two
 * must agree.
 */
using Engine;
using Engine.UI;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.App;

/// <summary>
/// The desktop's gizmo control of the probe, off until the options panel's "Gizmo Toggle" turns it on: the move
/// and turn gizmos above the probe, their buttons beside the body view, and the camera rig that follows the probe.
/// </summary>
public static class SimulatorDesktopGizmo
{
    /// <summary>How far the move gizmo slides the probe per mouse-axis unit and second, in millimetres.</summary>
    public const float TranslationSpeedMm = 600f;

    /// <summary>
    /// Indexed like the axes array in Build: red for X, green for Y, blue for Z.
    /// </summary>
    public static readonly Color[] AxisColors = [new(0.95f, 0.3f, 0.3f, 1f), new(0.3f, 0.9f, 0.4f, 1f), new(0.35f, 0.55f, 1f, 1f)];

    public static DesktopGizmoMode Build(RectTransform bodyHalf, RectTransform optionsCard, Visualizer visualizer,
        CameraController cameraController, UltrasoundProbe probe)
    {
        var rig = new GameObject("Camera Rig").AddComponent<CameraFollow>();
        // Disabled from the start so that the rig does no per-frame work while gizmo control is
        // off.
        rig.enabled = false;
        rig.CameraFollowObj = probe.transform;
        rig.Yoffset = 0f;
        rig.speed = 800f;

        var gizmos = new GameObject("Probe Gizmos") { layer = TrainerLayers.Visualizer };
        // Parented without keeping the world position, so the offset below is in the probe's own
        // frame and the gizmos move and turn with it.
        gizmos.transform.SetParent(probe.transform, false);
        gizmos.transform.localPosition = new Vector3(0, 0, -110);
        var controller = probe.gameObject.AddComponent<ProbeController>();
        controller.enabled = false;
        controller.probeHandler = probe.transform;
        controller.mainCamera = cameraController.GetComponent<Camera>();
        controller.cameraFollow = rig;
        // A mask has one bit per layer, hence the shift: layer 8, say, would give 256. It has to
        // name the layer that Node puts on the markers, or the two no longer match.
        controller.layerMask = 1 << TrainerLayers.Visualizer;
        controller.translationSpeed = TranslationSpeedMm;
        controller.Translate_Gizmo = Node(gizmos.transform, "Translate Gizmo");
        Marker(controller.Translate_Gizmo.transform, "Move", Vector3.zero, 18, new Color(1f, 0.85f, 0.2f, 1f));
        controller.Rotate_Gizmo = Node(gizmos.transform, "Rotate Gizmo");
        // Moving is the starting mode, so the turn gizmo is hidden, as is the "Turn" button's
        // highlight in Panel.
        controller.Rotate_Gizmo.SetActive(false);
        // The names X, Y and Z follow this order, not the coordinate axes: X turns about up, Y
        // about forward and Z about right. The panel's labels and its indices 0, 1 and 2 rely on
        // the same order.
        var axes = new[] { Vector3.up, Vector3.forward, Vector3.right };
        var circles = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Each marker lies halfway between its axis and the next, wrapping at the end: index 0
            // gives (0, 36, 36) and index 2 gives (36, 36, 0). That is about 50.9 from the centre,
            // just outside the circles' radius of 50.
            Marker(controller.Rotate_Gizmo.transform, "XYZ"[i].ToString(), axes[i] * 36 + axes[(i + 1) % 3] * 36, 12, AxisColors[i]);
            circles[i] = Circle(controller.Rotate_Gizmo.transform, "Circle " + "XYZ"[i], axes[i], AxisColors[i]);
        }
        (controller.CircleX, controller.CircleY, controller.CircleZ) = (circles[0], circles[1], circles[2]);
        // Hides the whole set through its parent; the children keep their own states, so showing
        // it again brings back the move gizmo alone.
        gizmos.SetActive(false);

        // Sits on the body half, not on the gizmos or the panel, so it stays active while those
        // are hidden.
        var mode = bodyHalf.gameObject.AddComponent<DesktopGizmoMode>();
        mode.probeController = controller;
        mode.cameraFollow = rig;
        mode.cameraController = cameraController;
        mode.visualizer = visualizer;
        mode.gizmos = gizmos;
        mode.gizmoPanel = Panel(bodyHalf, controller);
        var toggle = UiKit.CheckBox(optionsCard, "Gizmo Toggle", "Move the probe with gizmos (right button turns the view)",
            new Vector2(0, 1), new Vector2(Theme.SpaceL, -302), 430, false);
        // Attached after the mode's fields are filled, so the first tick of the box finds
        // everything in place.
        toggle.onValueChanged.AddListener(mode.SetGizmoMode);
        return mode;
    }

    /// <summary>
    /// The layer is set on each object because children do not inherit it from their parent.
    /// </summary>
    static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name) { layer = TrainerLayers.Visualizer };
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// The collider has the same size as the cube, so the area that can be hit is exactly what is
    /// seen. The unlit material keeps the axis colour the same from any side.
    /// </summary>
    static void Marker(Transform parent, string name, Vector3 at, float size, Color color)
    {
        var marker = Node(parent, name);
        marker.tag = ProbeController.MarkerTag;
        marker.transform.localPosition = at;
        marker.AddComponent<MeshFilter>().sharedMesh = ProbeModel.Box(new Vector3(size, size, size));
        marker.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { name = name, color = color };
        marker.AddComponent<BoxCollider>().size = new Vector3(size, size, size);
    }

    /// <summary>
    /// Draws a ring of radius 50 in the plane perpendicular to the axis, in local space so that it
    /// follows the probe.
    /// </summary>
    static GameObject Circle(Transform parent, string name, Vector3 axis, Color color)
    {
        var circle = Node(parent, name);
        var line = circle.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.loop = true;
        line.startWidth = line.endWidth = 1.5f;
        line.startColor = line.endColor = color;
        // The helper vector must not be parallel to the axis, or the cross product is zero and the
        // ring collapses to a point. For up, right is used, giving u = (0, 0, -1) and v = (-1, 0,
        // 0).
        var u = Vector3.Cross(axis, Mathf.Abs(axis.y) > 0.5f ? Vector3.right : Vector3.up).normalized;
        var v = Vector3.Cross(axis, u);
        const int points = 48;
        line.positionCount = points;
        for (int i = 0; i < points; i++)
        {
            // Steps of 7.5 degrees; point 12 is at 90 degrees, which is 50 * v. The last point
            // stops one step short of the first because loop closes the gap.
            float a = 2 * Mathf.PI * i / points;
            line.SetPosition(i, (u * Mathf.Cos(a) + v * Mathf.Sin(a)) * 50f);
        }
        return circle;
    }

    /// <summary>The gizmo buttons: move or turn, the axis, a turn step either way, all circles, full screen.</summary>
    static GameObject Panel(RectTransform bodyHalf, ProbeController controller)
    {
        var card = UiKit.Card(bodyHalf, "Gizmo Panel", new Vector2(1, 0.5f), new Vector2(-Theme.SpaceM, 0), new Vector2(150, 400),
            Theme.SurfaceOverlay, 14).rectTransform;
        card.pivot = new Vector2(1, 0.5f);
        var size = new Vector2(126, 36);
        float y = -Theme.SpaceM;
        // Places a button with its top edge at y and moves y below it, so the order of the calls
        // is the order on the panel. The local y is shared with the code below, which changes it
        // to jump between rows.
        Button Add(string name, string label, Action click)
        {
            var button = UiKit.Button(card, name, label, ButtonStyle.Secondary, new Vector2(0.5f, 1), new Vector2(0, y), size, click);
            ((RectTransform)button.transform).pivot = new Vector2(0.5f, 1);
            y -= size.y + Theme.SpaceXs;
            return button;
        }
        controller.Selected_Translate = Highlight(Add("Translate Button", "Move", controller.ShowTranslate));
        controller.Selected_Rotate = Highlight(Add("Rotate Button", "Turn", controller.ShowRotation));
        controller.Selected_Rotate.SetActive(false);
        // Keeps the row of the first axis button, for the all-axes button that takes its place
        // later.
        float axisRow = y;
        controller.RotationX_Button = Add("RotationX Button", "About up", () => controller.SelectRotAxis(0)).gameObject;
        controller.Selected_X = Highlight(controller.RotationX_Button.GetComponent<Button>()!);
        controller.RotationY_Button = Add("RotationY Button", "About beam", () => controller.SelectRotAxis(1)).gameObject;
        controller.Selected_Y = Highlight(controller.RotationY_Button.GetComponent<Button>()!);
        // Highlights are created visible; turning off Y and Z leaves X, index 0, as the axis
        // marked at the start.
        controller.Selected_Y.SetActive(false);
        controller.RotationZ_Button = Add("RotationZ Button", "About side", () => controller.SelectRotAxis(2)).gameObject;
        controller.Selected_Z = Highlight(controller.RotationZ_Button.GetComponent<Button>()!);
        controller.Selected_Z.SetActive(false);
        // The all-axes button stands where the axis buttons are; the two are never shown together.
        float next = y;
        y = axisRow;
        controller.AllRotation_Button = Add("AllRotation Button", "All axes", () => controller.SelectRotAxis(-1)).gameObject;
        controller.AllRotation_Button.SetActive(false);
        // Back to the row below the third axis button; without this the turn buttons would land on
        // top of the axis buttons.
        y = next;
        Add("Turn Left Button", "Turn -", () => controller.RotateHandler(-1));
        Add("Turn Right Button", "Turn +", () => controller.RotateHandler(1));
        controller.AllRotation_Toggle = UiKit.CheckBox(card, "AllRotation Toggle", "All circles", new Vector2(0, 0), new Vector2(Theme.SpaceS, 44), 140, false);
        // The new value is dropped because the method takes none; the controller holds the toggle
        // itself in a field. The full-screen box below works the same way.
        controller.AllRotation_Toggle.onValueChanged.AddListener(_ => controller.ShowAllRotationAxis());
        controller.FullScreen_Toggle = UiKit.CheckBox(card, "FullScreen Toggle", "Full screen", new Vector2(0, 0), new Vector2(Theme.SpaceS, 8), 140, false);
        controller.FullScreen_Toggle.onValueChanged.AddListener(_ => controller.FullScreen());
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>
    /// A thin accent bar just above the button's bottom edge. As a child of the button it
    /// disappears with it, and callers switch it on or off through the returned object.
    /// </summary>
    static GameObject Highlight(Button button) =>
        UiKit.Panel(button.transform, "Selected", Theme.Accent, 2).rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(100, 3)).gameObject;
}
