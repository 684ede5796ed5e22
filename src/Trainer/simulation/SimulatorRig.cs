using Engine;
using Trainer.Games;

namespace Trainer.Simulation;

/// <summary>
/// Builds the simulation part of the "Ultrasound Simulator" scene for a game, the same for the scene builder and
/// the headless sonogram export: the probe with its slicing plane and slice camera, the sonogram camera and the
/// sector template, the slicer with its fill material, the simulator, and last the running game (a copy of the
/// selected one), whose set-up builds the patient before the others start.
/// </summary>
public sealed class SimulatorRig
{
    public const int SliceTextureSize = 512;

    /// <summary>Near clip distance of the slice cameras; their near plane lies in the probe's imaging plane.</summary>
    public const float SliceNearMm = 0.01f;

    /// <summary>
    /// A view code (from the command line's --view) that the next rig built puts its probe at on its first
    /// frame; the rig takes it, so later visits of the simulator scene seat the probe as usual. Null leaves the
    /// probe where the scene seats it.
    /// </summary>
    // Launch settings belong to the thread that runs the host, as its engine context does (hosts on other
    // threads, test classes side by side, have their own).
    [ThreadStatic]
    public static string? startViewCode;

    public required UltrasoundProbe probe;
    public required UltrasoundSimulator simulator;
    public required Slicer slicer;
    public required AnatomyMotion anatomyMotion;
    public required SlicingPlane slicingPlane;
    public required Camera sonogramCamera;
    public required Camera baseSlicingCamera;
    public required Camera markersCamera;
    public required RenderTexture sliceTexture;
    public required GameObject sonogramPrefab;
    public UsGame? game;

    /// <summary>
    /// Creates the rig in the active scene. The game's template is copied in last (active), so its set-up runs
    /// once the probe, simulator and slicer exist; <paramref name="sectionSetupModel"/> receives the patient.
    /// </summary>
    public static SimulatorRig Build(UsGame? gameTemplate, Transform? sectionSetupModel = null)
    {
        TrainerLayers.Register();
        var probeObject = new GameObject("Ultrasound Probe") { layer = TrainerLayers.Visualizer };
        var probe = probeObject.AddComponent<UltrasoundProbe>();

        var planeObject = new GameObject("Slicing Plane");
        planeObject.transform.SetParent(probeObject.transform, false);
        // The slice cameras look across the imaging plane (along the probe's −y) with the beam as their up.
        planeObject.transform.localRotation = Quaternion.LookRotation(Vector3.down, Vector3.forward);
        var slicingPlane = planeObject.AddComponent<SlicingPlane>();

        var sliceTexture = new RenderTexture(SliceTextureSize, SliceTextureSize, 0) { name = "Slicer Render Texture" };
        var baseCameraObject = new GameObject("Base Slicing Camera");
        baseCameraObject.transform.SetParent(planeObject.transform, false);
        baseCameraObject.transform.localPosition = new Vector3(0f, 0f, -SliceNearMm);
        var baseSlicingCamera = baseCameraObject.AddComponent<Camera>();
        baseSlicingCamera.orthographic = true;
        baseSlicingCamera.nearClipPlane = SliceNearMm;
        baseSlicingCamera.farClipPlane = 1000f;
        baseSlicingCamera.clearFlags = CameraClearFlags.SolidColor;
        baseSlicingCamera.backgroundColor = new Color(0f, 0f, 0f, 1f);
        baseSlicingCamera.cullingMask = TrainerLayers.AllSlicingLayers;
        baseSlicingCamera.targetTexture = sliceTexture;

        var sonogramCameraObject = new GameObject("Sonogram Camera");
        var sonogramCamera = sonogramCameraObject.AddComponent<Camera>();
        sonogramCamera.orthographic = true;
        sonogramCamera.cullingMask = TrainerLayers.Mask(TrainerLayers.Sonogram, TrainerLayers.SonogramLines);
        sonogramCamera.clearFlags = CameraClearFlags.SolidColor;
        sonogramCamera.backgroundColor = new Color(0f, 0f, 0f, 1f);
        sonogramCamera.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        sonogramCamera.depth = 1f;
        sonogramCamera.nearClipPlane = 0.1f;
        sonogramCamera.farClipPlane = 100f;
        // Looking at the sector's front face with the probe at the top; the flipper puts the sector's right on the right.
        sonogramCameraObject.transform.rotation = Quaternion.LookRotation(Vector3.forward, Vector3.down);
        sonogramCameraObject.AddComponent<SonogramFlipper>();

        var markersObject = new GameObject("Markers Camera");
        markersObject.transform.SetParent(sonogramCameraObject.transform, false);
        var markersCamera = markersObject.AddComponent<Camera>();
        markersCamera.orthographic = true;
        markersCamera.cullingMask = 1 << TrainerLayers.SonogramLines;
        markersCamera.clearFlags = CameraClearFlags.Depth;
        markersObject.SetActive(false);

        var sonogramPrefab = CreateSonogramPrefab();

        var slicerObject = new GameObject("Slicer");
        var slicer = slicerObject.AddComponent<Slicer>();
        slicer.InsideOutReadWriteErase = new Material(Shader.crossSectionFill) { name = "InsideOutReadWriteErase" };
        slicer.baseSlicingCamera = baseSlicingCamera;
        // No vessel fan is shown over the B-mode image (the vessels are in its class buffer), so the vessel
        // camera gets no target and stays off; a scene that shows one gives the slicer its texture.

        var simulatorObject = new GameObject("Ultrasound Simulator");
        var simulator = simulatorObject.AddComponent<UltrasoundSimulator>();
        simulator.ultrasoundProbe = probe;
        simulator.sonogramPrefab = sonogramPrefab;
        simulator.sonogramCamera = sonogramCamera;
        simulator.markersCamera = markersCamera;
        simulator.slicerRenderTexture = sliceTexture;
        simulator.slicingPlane = slicingPlane;
        simulator.slicer = slicer;
        probe.ultrasoundSimulator = simulator;

        // Before the simulator in the frame: the anatomy takes this frame's pose before the image is asked for.
        var motion = new GameObject("Anatomy Motion").AddComponent<AnatomyMotion>();
        motion.simulator = simulator;
        motion.slicer = slicer;
        simulator.anatomyMotion = motion;

        var rig = new SimulatorRig
        {
            probe = probe,
            simulator = simulator,
            slicer = slicer,
            anatomyMotion = motion,
            slicingPlane = slicingPlane,
            sonogramCamera = sonogramCamera,
            baseSlicingCamera = baseSlicingCamera,
            markersCamera = markersCamera,
            sliceTexture = sliceTexture,
            sonogramPrefab = sonogramPrefab,
        };
        if (!string.IsNullOrWhiteSpace(startViewCode))
        {
            var viewCode = probeObject.AddComponent<ProbeViewCode>();
            viewCode.code = startViewCode;
            viewCode.ultrasoundProbe = probe;
            startViewCode = null;
        }
        if (gameTemplate != null) rig.game = InstantiateGame(gameTemplate, sectionSetupModel);
        return rig;
    }

    /// <summary>Copies the selected game into the scene, active, so that its set-up builds the patient now.</summary>
    public static UsGame InstantiateGame(UsGame template, Transform? sectionSetupModel)
    {
        var wasActive = template.gameObject.activeSelf;
        template.gameObject.SetActive(false);
        var copy = Engine.Object.Instantiate(template.gameObject);
        template.gameObject.SetActive(wasActive);
        copy.name = template.gameObject.name;
        var game = copy.GetComponent<UsGame>()!;
        game.sectionSetupModel = sectionSetupModel;
        copy.SetActive(true);
        return game;
    }

    /// <summary>The sector template: mesh, unlit textured material, the tap handler and the three edge markers.</summary>
    private static GameObject CreateSonogramPrefab()
    {
        var prefab = new GameObject("Sonogram") { layer = TrainerLayers.Sonogram };
        prefab.SetActive(false);
        prefab.AddComponent<MeshFilter>();
        var renderer = prefab.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { name = "Sonogram" };
        prefab.AddComponent<Sonogram>();
        foreach (var name in new[] { UltrasoundSimulator.OrientationMarkerName, UltrasoundSimulator.RedLineName, UltrasoundSimulator.GreenLineName })
        {
            var marker = new GameObject(name) { layer = TrainerLayers.SonogramLines };
            marker.transform.SetParent(prefab.transform, false);
        }
        EdgeLine(prefab.transform.Find(UltrasoundSimulator.RedLineName)!.gameObject, new Color(0.95f, 0.2f, 0.2f, 1f));
        EdgeLine(prefab.transform.Find(UltrasoundSimulator.GreenLineName)!.gameObject, new Color(0.2f, 0.85f, 0.3f, 1f));
        return prefab;
    }

    /// <summary>Width of the sector's edge lines (mm).</summary>
    public const float EdgeLineWidthMm = 1.5f;

    /// <summary>
    /// One edge line of the sector: a unit segment along its local y, which the sector rebuild scales to the
    /// edge's length; lifted a little off the fan toward the side it is viewed from, so the fan does not hide it.
    /// </summary>
    private static void EdgeLine(GameObject marker, Color color)
    {
        var line = marker.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.positionCount = 2;
        line.SetPositions([new Vector3(0f, -0.5f, -0.2f), new Vector3(0f, 0.5f, -0.2f)]);
        line.startWidth = line.endWidth = EdgeLineWidthMm;
        line.startColor = line.endColor = color;
        line.sharedMaterial = new Material(Shader.Find("Unlit/Color") ?? Shader.Find("Unlit/Texture")!) { name = marker.name, color = color };
    }
}
