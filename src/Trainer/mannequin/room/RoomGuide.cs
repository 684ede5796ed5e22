using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Mannequin.Setup;

namespace Trainer.Mannequin.Room;

/// <summary>
/// The set-up guide's objects beside the table: its display board with the two controller models and their
/// start, middle and end markers (picked up from the board, raised, laid on the mannequin), the two hand models
/// and the floating text on the PC screen.
/// </summary>
public static class RoomGuide
{
    public static readonly Color ControllerColor = new(0.85f, 0.87f, 0.9f, 1), HandColor = new(0.9f, 0.72f, 0.6f, 1);

    /// <param name="mannequinTop">World point on the mannequin's front where the controllers are laid.</param>
    public static void Build(SetupManager guide, Vector3 boardPosition, Vector3 mannequinTop, RectTransform pcCanvas)
    {
        var board = RoomGeometry.Box(new GameObject("Guide").transform, "Guide Display", boardPosition, new Vector3(600, 400, 20), new Color(0.12f, 0.2f, 0.3f, 1));
        board.transform.parent!.gameObject.layer = RoomGeometry.RoomLayer;
        guide.displayHolder = board;
        guide.initialDisplayHolderPosition = boardPosition;
        guide.guideQuaternion2 = Quaternion.Euler(0, 30, 0);
        guide.rotSmooth = 15;
        guide.controlAnimRate = 0.5f;
        guide.snapDist = 0.1f;
        var root = board.transform.parent;
        foreach (var (side, dx) in new[] { ("L", -120f), ("R", 120f) })
        {
            var start = Marker(root, side + " Control Start", boardPosition + new Vector3(dx, -120, -40));
            var mid = Marker(root, side + " Control Mid", boardPosition + new Vector3(dx, 220, -200));
            var end = Marker(root, side + " Control End", mannequinTop + new Vector3(0, 40, dx));
            var controller = RoomGeometry.Box(root, side + " Control Model", start.position, new Vector3(50, 40, 120), ControllerColor).transform;
            var hand = RoomGeometry.Box(root, "Hand Model " + side, start.position + new Vector3(0, 60, 0), new Vector3(90, 40, 110), HandColor);
            hand.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController().AddState("Idle").AddState(SetupManager.TriggerPullState, 1.5f);
            if (side == "L") (guide.lControlObj, guide.lControlStartObj, guide.lControlMidObj, guide.lControlEndObj, guide.handModelL) = (controller, start, mid, end, hand);
            else (guide.rControlObj, guide.rControlStartObj, guide.rControlMidObj, guide.rControlEndObj, guide.handModelR) = (controller, start, mid, end, hand);
        }
        guide.floatingText = UiKit.Label(pcCanvas, "Floating Text", "", Theme.TitleSize, Theme.Warning, TextAnchor.MiddleCenter, FontStyle.Bold);
        guide.floatingText.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(TutorialPcScreen.PanelWidth / 2, -Theme.SpaceXl), new Vector2(600, 90), new Vector2(0.5f, 1));
    }

    static Transform Marker(Transform parent, string name, Vector3 position)
    {
        var marker = new GameObject(name).transform;
        marker.SetParent(parent, true);
        marker.position = position;
        return marker;
    }
}
