/*
 * Assembles the whole mannequin room in one pass of Build, which chooses the patient's game,
 * creates the objects and wires them together by assigning their fields. After that the components
 * work by themselves. The patient model's transform is the thread through it all: the simulated
 * rig, the table, the snapping, the setup guide and the tutorial loader hold the same one. Order
 * matters, because later steps use what earlier ones return, such as the simulation's probe, the
 * results view and the panels. The private helpers each make one camera, controller, player,
 * marker or laser.
 */
using Engine;
using Trainer.App;
using Trainer.Games;
using Trainer.Mannequin.Setup;
using Trainer.Mannequin.Tutorial;
using Trainer.Mannequin.Xr;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Mannequin.Room;

/// <summary>
/// "Ultrasound Simulator VR": the room beside the mannequin. The patient model lies on the table over the
/// mannequin's anchor, the three panels stand around it, the head and both controllers follow the XR rig (the
/// simulated one on a desktop), the probe follows the right controller, and the guided tutorial runs its modules
/// from the content folder.
/// </summary>
public static class MannequinRoomScreen
{
    /// <summary>Where the mannequin lies: its anchor at table height, the patient's front up and head along +z.</summary>
    public static readonly Vector3 AnchorPosition = new(0, 950, 0);
    /// <summary>
    /// LookRotation turns local +z to its first argument and local +y towards its second, so the
    /// model's front (+z) points up and its head (+y) along the world's +z.
    /// </summary>
    public static readonly Quaternion AnchorRotation = Quaternion.LookRotation(Vector3.up, Vector3.forward);
    public static readonly Vector3 HeadStart = new(-1500, 1750, 0);
    /// <summary>
    /// The start point is 1500 to the side of the anchor and 800 above it (1750 - 950), a downward
    /// angle of about 28 degrees, so a pitch of 30 with a yaw towards +x looks at the mannequin.
    /// </summary>
    public const float HeadStartYawDegrees = 90, HeadStartPitchDegrees = 30;

    /// <summary>
    /// These two poses are used twice in Build, as marker transforms for SnapModel and as plain
    /// vectors for SetupManager, so change them here to keep both in step.
    /// </summary>
    public static readonly Vector3 SmartScreenPosition = new(650, 1500, 0), SmartScreenAngles = new(0, 90, 0);
    public static readonly Vector3 TutorialScreenPosition = new(-250, 1500, -650), TutorialScreenAngles = new(0, 150, 0);

    /// <summary>Where the PC's screen shows the sonogram (viewport fractions).</summary>
    public static readonly Rect PcSonogramViewport = new(0.715f, 0.49f, 0.28f, 0.5f);

    /// <summary>The rig of the scene last built (the simulated one on a desktop).</summary>
    public static IXrRig? rig => Engine.Object.FindObjectOfType<XrRigDriver>()?.rig;

    /// <summary>
    /// The check for a patient comes before the room's own objects are made, so an empty catalogue
    /// gives a logged error and no half-wired room.
    /// </summary>
    public static void Build()
    {
        var repository = StartupObjects.Ensure();
        var content = ContentLocator.current;
        var moduleFiles = TutorialContent.Load(content);
        // The first module that names a game decides for the whole room; games named by later
        // modules are not compared with it.
        var gameId = moduleFiles.Select(m => m.game).FirstOrDefault(g => g != null);
        // The choice falls back in three steps: the tutorial's game, the game selected earlier,
        // then the catalogue's first. If the modules name "A" and the catalogue lacks it, the
        // selected game is used and the warning below is logged; with no game named, the same
        // fallback is silent.
        var template = repository.GetAllUsGames().FirstOrDefault(g => g.id == gameId) ?? repository.SelectedUsGame ?? repository.GetAllUsGames().FirstOrDefault();
        if (template == null)
        {
            Debug.LogError("The mannequin room has no patient: the catalogue holds no game.");
            return;
        }
        if (gameId != null && template.id != gameId) Debug.LogWarning($"The tutorial's game \"{gameId}\" is not in the catalogue; the room uses \"{template.id}\".");

        var driver = new GameObject("XR Rig").AddComponent<XrRigDriver>();
        var headCamera = HeadCamera();
        // The mask holds one bit per layer, so the layer number is shifted: layer 3 would give 8.
        // The rig is made before the patient exists and gets its patient further down.
        var simulated = new SimulatedXrRig(headCamera, HeadStart, HeadStartYawDegrees, HeadStartPitchDegrees) { bodyLayerMask = 1 << TrainerLayers.Visualizer };
        driver.rig = simulated;
        driver.head = headCamera.transform;

        var section = new GameObject("Section Setup Model");
        var crossSections = section.AddComponent<CrossSectionSetup>();
        var visualizer = new GameObject("Visualizer").AddComponent<Visualizer>();
        // The probe exists only once this returns, which is why the cross sections' plane and the
        // visualizer's references are filled in afterwards.
        var simulation = SimulatorRig.Build(template, section.transform);
        crossSections.plane = simulation.probe.transform;
        ProbeModel.Build(simulation.probe.transform);
        visualizer.probe = simulation.probe.transform;
        visualizer.ultrasoundSimulator = simulation.simulator;
        visualizer.sectionSetupModel = section;
        visualizer.usGameRef = simulation.game;
        // The probe follows the tracked hand, not the screen's handles; the head camera is the room's own (its
        // layers include the room's), so the scene controller is given none.
        visualizer.inputRelase = true;
        BodyMaterials.Assign(visualizer);
        // The sector itself is not drawn on the PC's screen: its image shows on the smart screen and on the PC's view.
        simulation.sonogramCamera.rect = new Rect(0, 0, 0, 0);
        simulated.patient = section.transform;

        var anchor = new GameObject("Mannequin Anchor") { tag = SnapModel.AnchorTag };
        anchor.transform.SetPositionAndRotation(AnchorPosition, AnchorRotation);
        var table = RoomGeometry.Box(new GameObject("Room").transform, "Table", AnchorPosition, Vector3.one, new Color(0.55f, 0.58f, 0.62f, 1));
        table.AddComponent<RoomTable>().model = section.transform;
        // For a box centred on its position, a height of 20 at y = -10 puts the upper face at y =
        // 0, the level from which the table and head heights count. The parent is the "Room"
        // object, reached through the table because no variable holds it.
        RoomGeometry.Box(table.transform.parent!, "Floor", new Vector3(0, -10, 0), new Vector3(6000, 20, 6000), new Color(0.22f, 0.24f, 0.27f, 1));

        var right = Controller("Right Controller");
        driver.rightHand = right;
        driver.leftHand = Controller("Left Controller");
        // The probe and the laser pointer both hang on this one right-hand transform, so whatever
        // moves the controller moves both.
        simulation.probe.gameObject.AddComponent<FollowHand>().RightHand = right;

        var managerObject = new GameObject("Tutorial Manager");
        var manager = managerObject.AddComponent<R_TutorialManager>();
        manager.realProbePosition = simulation.probe.gameObject;
        manager.modelObj = section;
        // Two players are kept apart: the PC's goes to the video panel controller, the headset's
        // feeds the face on the tutorial screen.
        manager.VideoPlayer = Player("PC Video Player");
        manager.VideoPlayerOculus = Player("Headset Video Player");
        var video = new GameObject("Video Panel Controller").AddComponent<VideoAnimationAndButtonClickFunction>();
        video.manager = manager;
        video.Player = manager.VideoPlayer;
        // Must precede the panels and the key bindings, which both take the results view it hands
        // out.
        var pcGroup = TutorialPcScreen.Build(manager, video, out var results);

        // Stays at the origin without rotation, so the markers' local poses below equal the world
        // poses given to the guide as vectors. Moving this root would make the two disagree.
        var panelRoot = new GameObject("Panels").transform;
        var panels = RoomPanels.Build(panelRoot, manager, results);
        panels.ShowSonogram(simulation.simulator, PcSonogramView());
        var feed = panels.tutorialScreen.AddComponent<VideoFeed>();
        feed.player = manager.VideoPlayerOculus;
        feed.face = panels.videoFace;
        manager.startButton = panels.startButton;

        var snap = section.AddComponent<SnapModel>();
        snap.bodyRig = section.transform;
        snap.smartScreen = panels.smartScreen.transform;
        snap.tutorialScreen = panels.tutorialScreen.transform;
        snap.startButton = panels.startButton.transform;
        snap.smartScreenInitialPos = Marker(panelRoot, "Smart Screen Initial Pos", SmartScreenPosition, SmartScreenAngles);
        snap.tutorialScreenInitialPos = Marker(panelRoot, "Tutorial Screen Initial Pos", TutorialScreenPosition, TutorialScreenAngles);

        var guide = new GameObject("Setup Manager").AddComponent<SetupManager>();
        guide.smartTV = panels.smartScreen;
        guide.modelObj = section;
        guide.snapModel = snap;
        guide.startButtonObj = panels.startButton;
        guide.tutorialScreen = panels.tutorialScreen;
        guide.modelMarkerA = anchor.transform;
        // Its 550 upwards, counted from the anchor's height of 950, gives 1500, the height of
        // SmartScreenPosition.
        guide.smartTVPositionOffset = new Vector3(0, 550, 650);
        guide.smartScreenInitialPosVector3 = SmartScreenPosition;
        guide.smartScreenInitialEulerAngles = SmartScreenAngles;
        // The start button takes the tutorial screen's pose, so both begin in the same place.
        guide.startBtnInitialPosVector3 = TutorialScreenPosition;
        guide.startBtnInitialEulerAngles = TutorialScreenAngles;
        guide.tutorialPCCanvas = pcGroup;
        // The cast needs the PC group to be a UI object; on a plain transform it would throw here.
        RoomGuide.Build(guide, new Vector3(-300, 1300, 700), AnchorPosition + new Vector3(0, 150, 0), (Engine.UI.RectTransform)pcGroup.transform);
        manager.setupManager = guide;

        var pointer = right.gameObject.AddComponent<RoomPointer>();
        pointer.rig = simulated;
        // Only the room's layer is hit, so the pointer's ray passes through the patient, which the
        // rig's own mask covers on the visualizer layer.
        pointer.layerMask = 1 << RoomGeometry.RoomLayer;
        var tip = new GameObject("Pointer Tip").AddComponent<ControlScreens>();
        tip.smartTV = panels.smartScreen.transform;
        tip.tutorialScreen = panels.tutorialScreen.transform;
        tip.startButton = panels.startButton.transform;
        pointer.tip = tip;
        pointer.laser = Laser(right);

        var loader = new GameObject("Tutorial Loader").AddComponent<RoomTutorialLoader>();
        (loader.moduleFiles, loader.contentDir, loader.game, loader.model, loader.manager) = (moduleFiles, content, simulation.game, section.transform, manager);
        // Comes last because the keys act on the rig, the manager, the results and the snapping,
        // which must all exist by now.
        managerObject.AddComponent<RoomKeys>().Bind(simulated, manager, results, snap);
    }

    /// <summary>Far below the room, out of the head camera's reach: the face the PC's sonogram view looks at.</summary>
    static readonly Vector3 PcSonogramFacePosition = new(0, -100_000, 0);

    /// <summary>The PC's own view of the sonogram: a camera in the top-right corner of the screen looking at a face of its own.</summary>
    static MeshRenderer PcSonogramView()
    {
        // The face and its camera share the room's layer with everything the head camera draws, so
        // only distance separates the two views: 100,000 down against a far plane of 20,000.
        var holder = new GameObject("PC Sonogram View").transform;
        holder.position = PcSonogramFacePosition;
        var face = RoomGeometry.Face(holder, "PC Sonogram Face", Vector3.zero, new Vector2(100, 100));
        var camera = new GameObject("PC Sonogram Camera").AddComponent<Camera>();
        camera.transform.position = PcSonogramFacePosition + new Vector3(0, 0, -100);
        camera.orthographic = true;
        // Half the visible height, so the view is 100 high and the 100 by 100 face fills it. On a
        // 16:9 screen the viewport is nearly square (0.28 × 16 against 0.5 × 9), so the width fits
        // too; another screen shape shows black edges or crops the sides.
        camera.orthographicSize = 50;
        camera.nearClipPlane = 1;
        camera.farClipPlane = 200;
        camera.rect = PcSonogramViewport;
        // Cameras of higher depth draw later, which puts this view over the head camera's
        // full-screen picture.
        camera.depth = 2;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        camera.cullingMask = 1 << RoomGeometry.RoomLayer;
        return face;
    }

    static Camera HeadCamera()
    {
        var cameraObject = new GameObject("Head Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 70;
        camera.nearClipPlane = 20;
        camera.farClipPlane = 20000;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.08f, 0.1f, 0.13f, 1);
        // Objects on other layers stay invisible in the room, so anything new that should be seen
        // must be on one of these two.
        camera.cullingMask = (1 << TrainerLayers.Visualizer) | (1 << RoomGeometry.RoomLayer);
        return camera;
    }

    static Transform Controller(string name)
    {
        var controller = new GameObject(name) { layer = RoomGeometry.RoomLayer }.transform;
        // Only the left hand gets a visible block; the right one is represented by the probe that
        // follows it. The name decides this, so renaming the left controller in Build would lose
        // its block.
        if (name.StartsWith("Left")) RoomGeometry.Box(controller, "Model", Vector3.zero, new Vector3(50, 40, 120), RoomGuide.ControllerColor);
        return controller;
    }

    static VideoPlayer Player(string name)
    {
        var player = new GameObject(name).AddComponent<VideoPlayer>();
        player.playOnAwake = true;
        player.isLooping = true;
        return player;
    }

    static Transform Marker(Transform parent, string name, Vector3 localPosition, Vector3 localAngles)
    {
        var marker = new GameObject(name).transform;
        // Passing false keeps the local values as they are instead of preserving the world pose;
        // the pose is then set relative to the parent.
        marker.SetParent(parent, false);
        marker.localPosition = localPosition;
        marker.localEulerAngles = localAngles;
        return marker;
    }

    static LineRenderer Laser(Transform hand)
    {
        var go = new GameObject("Laser") { layer = RoomGeometry.RoomLayer };
        go.transform.SetParent(hand, false);
        var line = go.AddComponent<LineRenderer>();
        // The points are world positions, so being a child of the hand does not carry the line
        // along: its ends have to be set again as the hand moves.
        line.useWorldSpace = true;
        line.startWidth = line.endWidth = 3;
        line.startColor = line.endColor = new Color(0.3f, 0.9f, 1f, 1);
        line.sharedMaterial = new Material(Shader.Find("Unlit/Color") ?? Shader.Find("Unlit/Texture")!) { name = "Laser", color = line.startColor };
        return line;
    }
}
