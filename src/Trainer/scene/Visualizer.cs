using Engine;
using Trainer.App;
using Engine.UI;
using Trainer.Case;
using Trainer.Games;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// Scene controller of the virtual patient: seats the probe on the body, turns the three on-screen handles and
/// the two-finger depth gesture into probe poses, and renders the skin, tissues, beam and cross-sections.
/// The probe handling lives in Visualizer.Probe.cs, the body rendering in Visualizer.Body.cs.
/// </summary>
public sealed partial class Visualizer : MonoBehaviour, IGyroSteering
{
    public Transform? probe;
    public RectTransform? visualizerCanvas;
    public RectTransform? probeHandlerImagePosition;
    public RectTransform? rotationHandlerImagePosition;
    public RectTransform? rollHandlerImagePosition;
    public Camera? visualizerUICamera;
    public SceneOptions? sceneOptions;
    public DirectionMarkController? directionMarkController;
    public Camera? visualizationCamera;
    public GameObject? sectionSetupModel;
    public UltrasoundSimulator? ultrasoundSimulator;
    public GameObject? ultrasoundProbe;

    /// <summary>Set while a probe animation runs elsewhere; suppresses all handle input.</summary>
    public bool inputRelase;

    public bool isVolumeSelected;
    public bool isRotationHandleSelected;
    public bool isRollHandleSelected;
    public bool changingDepth;
    public bool useGyroBasedProbeControl { get; set; }

    void Start()
    {
        ultrasoundSimulator ??= FindObjectOfType<UltrasoundSimulator>();
        var game = FindObjectOfType<UsGame>();
        usGameRef ??= game;
        if (game?.ctDataPrefab != null) InitCtData(game.ctDataPrefab);
        var foundProbe = FindObjectOfType<UltrasoundProbe>();
        if (foundProbe != null)
        {
            ultrasoundProbe = foundProbe.gameObject;
            probe ??= foundProbe.transform;
        }
    }

    void Update()
    {
        HandleSonogramDepthTouch();
        EaseHandleColours(Time.deltaTime);
        if (visualizerUICamera != null)
            visualizerUICamera.rect = ScreenX.GetScreenOrientation() == ScreenOrientationKind.Landscape
                ? new Rect(0, 0, 0.5f, 1)
                : new Rect(0, 0, 1, 0.5f);
        LayoutHandles();
        if (inputRelase) return;
        HandleProbeInput();
        HandleProbeKeys();
    }

    /// <summary>The skin's mesh collider; a case that ships none gets one on its first mesh.</summary>
    static MeshCollider? SurfaceColliderOf(GameObject skin)
    {
        var collider = skin.GetComponentInChildren<MeshCollider>(true);
        if (collider != null) return collider;
        var filter = skin.GetComponentInChildren<MeshFilter>(true);
        if (filter?.sharedMesh == null) return null;
        collider = filter.gameObject.AddComponent<MeshCollider>();
        collider.sharedMesh = filter.sharedMesh;
        return collider;
    }

    /// <summary>Sets up the scene for a case: its skin collider, bounds box, probe seat, cross-sections and look.</summary>
    public void InitCtData(CtData ctData)
    {
        var game = usGameRef ?? FindObjectOfType<UsGame>();
        if (game != null)
        {
            arProbeMode = game.arProbeMode;
            bodySurface = game.bodySurface;
        }
        surfaceMeshCollider = bodySurface != null ? SurfaceColliderOf(bodySurface) : null;
        surfaceMesh = surfaceMeshCollider?.sharedMesh;
        surfaceNormals = surfaceMesh?.normals ?? Array.Empty<Vector3>();
        surfaceTris = surfaceMesh?.triangles ?? Array.Empty<int>();
        if (ctData.simulationBoundsPrefab != null)
        {
            var bounds = Instantiate(ctData.simulationBoundsPrefab);
            simulationBoundsController = bounds.GetComponentInChildren<SimulationBoundsController>(true)
                ?? bounds.AddComponent<SimulationBoundsController>();
        }
        SetBodySurfaceTransparent(ctData.initVolumeFromShape);
        InitProbe();
        InitCrossSections();
        AddTissueColliders();
        SetRealistic(false);
    }
}
