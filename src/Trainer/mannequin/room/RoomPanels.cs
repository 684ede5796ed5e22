using Engine;
using Trainer.Mannequin.Setup;
using Trainer.Mannequin.Tutorial;
using Trainer.Simulation;

namespace Trainer.Mannequin.Room;

/// <summary>
/// The room's three panels: the smart screen with the sonogram, the tutorial screen with the module and step
/// buttons and the step's video, and the start button with the step controls. Each panel has its handles two
/// levels down (panel / Handles / handle): a bar along the top to move it, a knob at each top corner to turn it
/// and one at the bottom right to resize it.
/// </summary>
public sealed class RoomPanels
{
    public static readonly Color Frame = new(0.10f, 0.13f, 0.18f, 1), MoveColor = new(0.3f, 0.55f, 0.9f, 1),
        TurnColor = new(0.95f, 0.65f, 0.2f, 1), ResizeColor = new(0.6f, 0.35f, 0.85f, 1);
    public static readonly Vector2 SmartScreenSizeMm = new(640, 480), TutorialScreenSizeMm = new(560, 380), ControlsSizeMm = new(560, 150);
    /// <summary>The controls sit below the start button's origin, so a start button on the tutorial screen's pose shows under it.</summary>
    public const float ControlsDropMm = 310;

    public required GameObject smartScreen, tutorialScreen, startButton;
    public required MeshRenderer sonogramFace, videoFace;

    public static RoomPanels Build(Transform root, R_TutorialManager manager, TestResultManager results)
    {
        var smart = Panel(root, "Smart Screen", SmartScreenSizeMm, Vector3.zero);
        var sonogramFace = RoomGeometry.Face(smart.transform, "Sonogram Face", new Vector3(0, 0, -6), SmartScreenSizeMm - new Vector2(30, 30));

        var tutorial = Panel(root, "Tutorial Screen", TutorialScreenSizeMm, Vector3.zero);
        var videoFace = RoomGeometry.Face(tutorial.transform, "Video Face", new Vector3(0, -40, -6), new Vector2(400, 225));
        for (int i = 0; i < TutorialPcScreen.ModuleButtonCount; i++)
        {
            int module = i;
            var button = RoomButtonBox(tutorial.transform, $"Module Button {i + 1}", new Vector3(-195 + i * 130, 150, -10), new Vector3(110, 30, 14), () => manager.StartModule(module));
            manager.headsetTutorialScreenButtons.moduleButtons.Add(button);
        }
        for (int i = 0; i < TutorialPcScreen.BookmarkButtonCount; i++)
        {
            int bookmark = i;
            var button = RoomButtonBox(tutorial.transform, $"Bookmark Button {i + 1}", new Vector3(-227 + i * 65, 105, -10), new Vector3(52, 36, 14), () => manager.BookmarkButton(bookmark));
            button.AddComponent<BookmarkButton>();
            manager.headsetTutorialScreenButtons.tutorialButtons.Add(button);
        }

        var start = Panel(root, "Start Button", ControlsSizeMm, new Vector3(0, -ControlsDropMm, 0));
        var controls = new (string name, Color color, Action action)[]
        {
            ("Previous Step", new Color(0.25f, 0.45f, 0.85f, 1), manager.PrevBookmark),
            ("Test Probe", new Color(0.15f, 0.75f, 0.45f, 1), results.TestProbe),
            ("Next Step", new Color(0.25f, 0.45f, 0.85f, 1), manager.NextBookmark),
            ("Show Guide", new Color(0.95f, 0.65f, 0.2f, 1), manager.ShowGuideButtonClicked),
        };
        for (int i = 0; i < controls.Length; i++)
        {
            var (name, color, action) = controls[i];
            var button = RoomButtonBox(start.transform, name, new Vector3(-195 + i * 130, -ControlsDropMm, -10), new Vector3(110, 80, 20), action);
            TutorialScreenButtons.SetColor(button, color);
        }
        return new RoomPanels { smartScreen = smart, tutorialScreen = tutorial, startButton = start, sonogramFace = sonogramFace, videoFace = videoFace };
    }

    static GameObject RoomButtonBox(Transform parent, string name, Vector3 position, Vector3 size, Action action)
    {
        var box = RoomGeometry.Box(parent, name, position, size, Color.white, target: true);
        box.AddComponent<RoomButton>().pressed += action;
        return box;
    }

    /// <summary>A framed panel whose visible face is centred at <paramref name="centre"/> (local), with its handles.</summary>
    static GameObject Panel(Transform root, string name, Vector2 sizeMm, Vector3 centre)
    {
        var panel = new GameObject(name) { layer = RoomGeometry.RoomLayer };
        panel.transform.SetParent(root, false);
        RoomGeometry.Box(panel.transform, "Frame", centre, new Vector3(sizeMm.x, sizeMm.y, 10), Frame);
        var handles = new GameObject("Handles") { layer = RoomGeometry.RoomLayer }.transform;
        handles.SetParent(panel.transform, false);
        float top = centre.y + sizeMm.y / 2 + 25, left = centre.x - sizeMm.x / 2, right = centre.x + sizeMm.x / 2;
        RoomGeometry.Box(handles, "Move Bar", new Vector3(centre.x, top, 0), new Vector3(sizeMm.x * 0.6f, 30, 20), MoveColor, true, ControlScreens.MoveableTag);
        RoomGeometry.Box(handles, "Turn Left", new Vector3(left + 25, top, 0), new Vector3(40, 40, 20), TurnColor, true, ControlScreens.RotateLeftTag);
        RoomGeometry.Box(handles, "Turn Right", new Vector3(right - 25, top, 0), new Vector3(40, 40, 20), TurnColor, true, ControlScreens.RotateRightTag);
        RoomGeometry.Box(handles, "Resize", new Vector3(right + 25, centre.y - sizeMm.y / 2 - 25, 0), new Vector3(40, 40, 20), ResizeColor, true, ControlScreens.ScaleableTag);
        return panel;
    }

    /// <summary>Keeps the smart screen's face, and <paramref name="pcView"/>, on the simulator's sonogram.</summary>
    public void ShowSonogram(UltrasoundSimulator simulator, Renderer pcView)
    {
        var screen = smartScreen.AddComponent<SonogramScreen>();
        screen.simulator = simulator;
        screen.faces = [sonogramFace, pcView];
    }
}
