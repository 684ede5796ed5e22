/*
 * Assembles the whole simulator screen in code. Build settles which game to run, creates the
 * camera, the probe rig and the Visualizer, then the canvas with its two halves, and finally calls
 * one builder per group of controls. Visualizer and SceneOptions are the shared hubs: builders
 * receive them, fill their fields and bind buttons to their methods. The order therefore matters,
 * because several later steps use fields or named objects that earlier ones created. Without a
 * game, NoGame shows a message screen and nothing else is built.
 */
using Engine;
using Engine.UI;
using Trainer.App.Scanner;
using Trainer.Games;
using Trainer.Games.End;
using Trainer.Games.Sequence;
using Trainer.Games.Tutorial;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.App;

/// <summary>
/// "Ultrasound Simulator": the 3-D view of the patient with the probe and its handles on one half, the live
/// sonogram on the other, the running game (a copy of the selected one) and the control hub.
/// </summary>
public static class SimulatorScreen
{
    public const float ZoomMin = 150, ZoomMax = 1400;

    public static void Build()
    {
        // Makes the run-long objects if they are missing, so this scene also works when it is the
        // first one started.
        var repository = StartupObjects.Ensure();
        // With no selection the first game in the catalogue is used; template is null just when
        // there is no selection and the catalogue is empty.
        var template = repository.SelectedUsGame ?? repository.GetAllUsGames().FirstOrDefault();
        if (template == null)
        {
            NoGame();
            return;
        }
        // Writes the fallback choice back, so code that reads the selection later sees the game
        // that is really running.
        repository.SelectedUsGame = template;

        // Created ahead of the rig, which is built under this object's transform. The
        // cross-section's plane follows once the rig has a probe.
        var section = new GameObject("Section Setup Model");
        var crossSections = section.AddComponent<CrossSectionSetup>();
        // The tag is what lets Camera.main find this camera.
        var cameraObject = new GameObject("Visualization Camera") { tag = Camera.MainCameraTag };
        var bodyCamera = cameraObject.AddComponent<Camera>();
        bodyCamera.fieldOfView = 40;
        bodyCamera.nearClipPlane = 5;
        bodyCamera.farClipPlane = 6000;
        bodyCamera.clearFlags = CameraClearFlags.SolidColor;
        bodyCamera.backgroundColor = template.backgroundColor;
        // A mask with one bit set, so this camera draws a single layer. Anything meant to appear
        // in the body view has to be on it, which is why the direction marks and the beam outline
        // are given the same layer.
        bodyCamera.cullingMask = 1 << TrainerLayers.Visualizer;
        bodyCamera.rect = new Rect(0, 0, 0.5f, 1);
        var cameraController = cameraObject.AddComponent<CameraController>();
        cameraController.zoomMin = ZoomMin;
        cameraController.zoomMax = ZoomMax;

        var visualizer = new GameObject("Visualizer").AddComponent<Visualizer>();
        // From here on rig.game is the game to talk to. The template serves after this just for
        // its name.
        var rig = SimulatorRig.Build(template, section.transform);
        crossSections.plane = rig.probe.transform;
        ProbeModel.Build(rig.probe.transform);
        visualizer.probe = rig.probe.transform;
        // Both camera fields refer to the same body camera, so a change made through one is seen
        // through the other.
        visualizer.visualizationCamera = visualizer.visualizerCamera = bodyCamera;
        visualizer.ultrasoundSimulator = rig.simulator;
        visualizer.sectionSetupModel = section;
        visualizer.usGameRef = rig.game;
        visualizer.beamOutline = BeamOutlineFor(rig.probe);
        BodyMaterials.Assign(visualizer);
        var marks = new GameObject("Direction Marks").AddComponent<DirectionMarkController>();
        marks.viewCamera = bodyCamera;
        DirectionMarkArrows.Build(marks, TrainerLayers.Visualizer);
        visualizer.directionMarkController = marks;

        var canvas = UiKit.Canvas("Simulator Screen");
        // Created before the overlays because they store their widgets in it. Its fields fill up
        // step by step, so a builder can rely on just those set above its call.
        var options = canvas.gameObject.AddComponent<SceneOptions>();
        options.ultrasoundProbe = rig.probe;
        options.sonogramTextureCam = rig.sonogramCamera;
        options.currentGame = rig.game;
        visualizer.sceneOptions = options;
        cameraController.sceneOptions = options;
        var bodyHalf = UiKit.Node(canvas, "Body Half");
        var sonogramHalf = UiKit.Node(canvas, "Sonogram Half");
        var split = canvas.gameObject.AddComponent<ScreenSplitLayout>();
        split.bodyHalf = bodyHalf;
        split.sonogramHalf = sonogramHalf;
        split.divider = UiKit.Panel(canvas, "Divider", Theme.Divider).rectTransform;
        // Lays out the halves for the current orientation before anything is built into them.
        split.Apply(ScreenX.GetScreenOrientation());

        SimulatorBodyOverlay.Build(bodyHalf, options, visualizer, cameraController, marks, template.gameObject.name);
        SimulatorBookmarksPanel.Build(bodyHalf, options, visualizer, rig.probe);
        TutorialScreen.Build(bodyHalf, options, visualizer, cameraObject.transform);
        // Gets its camera here, but its four label fields are filled by
        // SimulatorSonogramOverlay.Build, which therefore needs the panel as an argument.
        var planes = sonogramHalf.gameObject.AddComponent<BodyPlanesPanel>();
        planes.sonogramCamera = rig.sonogramCamera;
        var view = SimulatorSonogramOverlay.Build(sonogramHalf, options, planes);
        // The overlay builder returns the view without its camera, simulator and probe. They are
        // set here, before ScannerPanel receives the view.
        view.sonogramCamera = rig.sonogramCamera;
        view.simulator = rig.simulator;
        view.probe = rig.probe;
        ScannerPanel.Build(sonogramHalf, view, rig.simulator, rig.probe, template.gameObject.name);

        SimulatorPanels.Build(canvas, options, visualizer);
        SimulatorPhonePanel.Build(canvas, bodyHalf, options, visualizer);
        new GameObject("Phone Probe Steering").AddComponent<PhoneProbeSteering>().visualizer = visualizer;
        // The text is set on the prefab so that sonograms copied from it carry the reference. This
        // has to follow SimulatorPanels.Build, which creates joinText; a prefab without a Sonogram
        // component is skipped.
        var sectorTemplate = rig.sonogramPrefab.GetComponent<Sonogram>();
        if (sectorTemplate != null) sectorTemplate.joinText = options.joinText;
        SimulatorGameDisplays.Build(bodyHalf, sonogramHalf, options, bodyCamera);
        // The type of the running game decides on extra screens: a SequenceGame or an
        // InstructionalGame gets its own, and other games get neither.
        if (rig.game is SequenceGame) SequenceGameScreen.Build(canvas, bodyHalf, sonogramHalf, options);
        if (rig.game is Lessons.InstructionalGame lesson) Lessons.LessonScreen.Build(bodyHalf, options, lesson);
        // Devices, Broadcasting and the desktop gizmo look up the options card by path, so they
        // must come after SimulatorPanels.Build.
        Devices(canvas);
        Broadcasting(canvas);
        if (DeviceManager.runDevice == Device.Desktop && canvas.Find("Options Panel/Card") is RectTransform optionsCard)
            SimulatorDesktopGizmo.Build(bodyHalf, optionsCard, visualizer, cameraController, rig.probe);
        LandscapeHint(bodyHalf, visualizer);
        canvas.gameObject.AddComponent<SimulatorReadyLog>().visualizer = visualizer;
        EndGamePanelScreen.Build(canvas, options);
        // Built last so that it lies over the rest of the canvas. It is white with zero alpha,
        // hence invisible until the effect raises the alpha.
        var flash = UiKit.Panel(canvas, "Capture Flash", new Color(1, 1, 1, 0));
        flash.rectTransform.Stretch();
        options.captureFlashEffect = flash.gameObject.AddComponent<CaptureFlashEffect>();
        options.captureFlashEffect.image = flash;
    }

    /// <summary>The device switch, with its label in the options panel (the body view's camera serves every device).</summary>
    static void Devices(RectTransform canvas)
    {
        // The manager is added before the card is looked up, so a missing card costs the label but
        // not the device switch.
        var manager = canvas.gameObject.AddComponent<DeviceManager>();
        var card = canvas.Find("Options Panel/Card");
        if (card == null) return;
        manager.deviceLabel = UiKit.Label(card, "Device Label", "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleRight);
        manager.deviceLabel.rectTransform.Place(new Vector2(1, 1), new Vector2(-Theme.SpaceL, -Theme.SpaceL), new Vector2(160, 30));
    }

    /// <summary>"Stream to a PC" in the options panel opens the broadcast panel.</summary>
    static void Broadcasting(RectTransform canvas)
    {
        // Built even when the options card is missing; in that case just the button that opens it
        // is left out.
        var panel = Broadcast.BroadcastSenderPanel.Build(canvas);
        if (canvas.Find("Options Panel/Card") is not RectTransform card) return;
        // At -350 the button sits below the options panel's last check box, which is placed at
        // -260.
        UiKit.Button(card, "Broadcast Button", "Stream to a PC", ButtonStyle.Secondary, new Vector2(0.5f, 1), new Vector2(0, -350),
            new Vector2(432, Theme.ButtonHeight), () => panel.SetActive(true), Icons.Broadcast);
    }

    /// <summary>A banner over the body view, shown while the screen is held upright.</summary>
    static void LandscapeHint(RectTransform bodyHalf, Visualizer visualizer)
    {
        // The component sits on this holder and not on the banner, because the banner starts
        // inactive and components on an inactive object get no updates.
        var holder = UiKit.Node(bodyHalf, "Landscape Warning").Stretch();
        var warning = holder.gameObject.AddComponent<LandscapeWarningPanel>();
        warning.visualizer = visualizer;
        var banner = UiKit.Card(holder, "Banner", new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(420, 40), Theme.SurfaceOverlay, 20);
        var text = UiKit.Label(banner.rectTransform, "Text", "Turn the screen sideways for the largest views", Theme.CaptionSize,
            Theme.TextPrimary, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        banner.gameObject.SetActive(false);
    }

    static BeamOutline BeamOutlineFor(UltrasoundProbe probe)
    {
        var go = new GameObject("Beam Outline") { layer = TrainerLayers.Visualizer };
        // Passing false keeps the local position, so the outline sits at the probe's origin and
        // moves with it. The quarter turn about x then takes local (0, 1, 0) to the probe's (0, 0,
        // 1).
        go.transform.SetParent(probe.transform, false);
        // The sector's frame: x across the fan, y along the beam (the probe's forward).
        go.transform.localRotation = Quaternion.Euler(90, 0, 0);
        var outline = go.AddComponent<BeamOutline>();
        outline.probe = probe;
        // Starts switched off; the caller stores the outline in the visualizer, through which it
        // can be enabled.
        outline.enabled = false;
        return outline;
    }

    /// <summary>Shown when the catalogue has no game to run: a clear message and the way back.</summary>
    static void NoGame()
    {
        // Makes its own canvas, because Build leaves before creating one. The header and the
        // button both lead to the module selector.
        var canvas = ScreenChrome.Screen("Simulator Unavailable");
        ScreenChrome.Header(canvas, "Ultrasound simulator", ScreenChrome.LoadLater(canvas, SceneNames.ModuleSelector));
        var card = UiKit.Card(canvas, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 220), Theme.Surface).rectTransform;
        ScreenChrome.Paragraph(card, "Message", "No training game is installed, so there is no patient to scan. " +
            "Rebuild the content (scripts/setup.sh) and start the trainer again.", Theme.SpaceL, 100);
        UiKit.Button(card, "Module Selector Button", "Back to the modules", ButtonStyle.Primary, new Vector2(0.5f, 0),
            new Vector2(0, Theme.SpaceL), new Vector2(320, Theme.ButtonHeight), ScreenChrome.LoadLater(canvas, SceneNames.ModuleSelector));
    }
}
