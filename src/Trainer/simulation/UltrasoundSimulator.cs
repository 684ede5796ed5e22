using Engine;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.Simulation;

/// <summary>
/// Ties the sonogram to the probe: holds the case, creates and rebuilds the sector under the probe, keeps the
/// sector showing the image of the probe's plane, switches the slicer between its looks, and answers whether a
/// point lies in an acoustic shadow. The sector is in UltrasoundSimulator.Sector.cs, the B-mode image in
/// UltrasoundSimulator.Synthesis.cs.
/// </summary>
/// <remarks>
/// Frame order: the change test runs in LateUpdate, after every Update has moved the probe; the slice camera
/// renders in the camera phase that follows and hands its class buffer to the B-mode pass, so a probe pose set
/// in this frame's input is imaged in this same frame.
/// </remarks>
public partial class UltrasoundSimulator : MonoBehaviour
{
    private const float MinimumMoveSquared = 9.9999994e-11f;
    private const float ShadowTransmission = 10f;

    public Transform? UltrasoundProbeReference;
    public TissueLabel[] tissueLabels = [];
    public bool isFrozen;
    public bool computeTransmission;

    /// <summary>Remaining beam energy per cell [column, row]: columns across the sector left to right, rows near to far.</summary>
    public float[,]? transmission;

    /// <summary>The image <see cref="SaveAsImage"/> writes: the sonogram as shown.</summary>
    public Texture2D? debugTexture;

    public UltrasoundProbe? ultrasoundProbe;
    public GameObject? sonogramPrefab;
    public Camera? sonogramCamera;
    public GameObject? sonogramObject;
    public CtData? ctData;
    public Vector3 probePosition;
    public Vector3 probeForward;
    public Vector3 probeRight;
    public bool alwaysRecompute;
    public bool overlayBorders;
    public bool overlayBordersPrev;
    public bool needle;
    public Camera? markersCamera;
    public bool isDirty = true;
    public int targetLabel = -1;
    public RenderTexture? slicerRenderTexture;
    public SlicingPlane? slicingPlane;
    public MonoBehaviour? visualizerRef;
    public LabelVolume? labelVolume;
    public Bounds bounds = new(new Vector3(0f, -100f, -16f), new Vector3(300f, 700f, 240f));
    public float spacing = 1f;

    /// <summary>Current look of the sector.</summary>
    public SimulationMode simulationMode = SimulationMode.Ultrasound;

    /// <summary>Transducer and display settings of the B-mode image.</summary>
    public BModeSettings bMode = new();

    public Slicer? slicer;

    /// <summary>The heartbeat and breathing of the case; label questions ask it where the tissues lie now.</summary>
    public AnatomyMotion? anatomyMotion;

    private bool gyroSteeringSearched;

    public bool OverlayBorders
    {
        get => overlayBorders;
        set => overlayBorders = value;
    }

    public bool IsDirty
    {
        get => isDirty;
        set => isDirty = value;
    }

    private void Start()
    {
        var game = FindObjectOfType<UsGame>()
            ?? throw new InvalidOperationException("The simulator scene has no running game: its set-up must create one first.");
        ctData = game.ctDataPrefab;
        isDirty = true;
        ultrasoundProbe ??= FindObjectOfType<UltrasoundProbe>();
        slicer ??= FindObjectOfType<Slicer>();
        debugTexture = new Texture2D(128, 256, TextureFormat.RGBA32, false) { wrapMode = TextureWrapMode.Clamp };
        CreateEmptySonogram(UsGame.StartsMirrored(game.flipSonogramHorizontal, game.markerOrientation));
        UpdateSonogramBounds();
        needle = game.IsNeedleInsertion;
        LoadLabelVolume();
    }

    private void LateUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Space)) SetFrozen(!isFrozen);
        if (alwaysRecompute) isDirty = true;
        if (ultrasoundProbe == null) return;
        var probe = ultrasoundProbe.transform;
        var position = probe.position;
        var forward = probe.forward;
        var right = probe.right;
        if ((position - probePosition).sqrMagnitude < MinimumMoveSquared
            && (forward - probeForward).sqrMagnitude < MinimumMoveSquared
            && (right - probeRight).sqrMagnitude < MinimumMoveSquared
            && overlayBorders == overlayBordersPrev && !isDirty && !needle)
            return;
        if (isFrozen) return;
        if (visualizerRef == null)
        {
            if (!gyroSteeringSearched) visualizerRef = FindGyroSteering();
            gyroSteeringSearched = true;
        }
        else if (visualizerRef is IGyroSteering { useGyroBasedProbeControl: true, probeFollowsPairedDevice: false })
        {
            return;
        }
        overlayBordersPrev = overlayBorders;
        probePosition = position;
        probeForward = forward;
        probeRight = right;
        ShowSliceOnSector();
        isDirty = false;
        imageRequested = true;
    }

    private static MonoBehaviour? FindGyroSteering()
    {
        foreach (var behaviour in FindObjectsOfType<MonoBehaviour>())
        {
            if (behaviour is IGyroSteering) return behaviour;
        }
        return null;
    }

    /// <summary>Switches the case; the slicer's mode stays.</summary>
    public void SetCtData(CtData newCtData)
    {
        ctData = newCtData;
        isDirty = true;
        LoadLabelVolume();
    }

    /// <summary>Colors: the schematic tissue colours; Ultrasound: the B-mode image (the inverted slicer look for phantoms).</summary>
    public void SetSimulationMode(SimulationMode mode)
    {
        switch (mode)
        {
            case SimulationMode.Colors:
                slicer?.SetSlicingMode(SlicingMode.Colors);
                break;
            case SimulationMode.Ultrasound:
                slicer?.SetSlicingMode(ctData != null && ctData.isPhantom ? SlicingMode.Inverted : SlicingMode.Default);
                break;
            default:
                return;
        }
        simulationMode = mode;
        isDirty = true;
    }

    public void SetSimulationModeAsInt(int mode) => SetSimulationMode((SimulationMode)mode);

    /// <summary>Shows or hides the sector (the renderer of the sonogram camera's parent object).</summary>
    public void SetBeamVisible(bool value)
    {
        var parent = sonogramCamera != null ? sonogramCamera.transform.parent : null;
        var renderer = parent != null ? parent.GetComponent<Renderer>() : null;
        if (renderer != null) renderer.enabled = value;
    }

    /// <summary>Outlines the region of a label on the sonogram; −1 switches the outline off.</summary>
    public void HighlightLabel(int label)
    {
        targetLabel = label;
        overlayBorders = label != -1;
        isDirty = true;
    }

    /// <summary>Whether the point lies where the beam has lost nearly all its energy (behind bone or air).</summary>
    public bool IsInShadow(Vector3 point)
    {
        if (!computeTransmission)
            Debug.LogError("'IsInShadow' method can be used only when 'computeTransmission' is 'true'");
        if (ultrasoundProbe == null || transmission == null) return false;
        var local = ultrasoundProbe.transform.InverseTransformPoint(point);
        var rangeMin = ultrasoundProbe.RangeMin;
        var rangeMax = ultrasoundProbe.rangeMax;
        ultrasoundProbe.Geometry.Locate(local.x, local.z, out var lateral, out var depthMm);
        var d = rangeMin == rangeMax ? 0f : Mathf.Clamp01((depthMm - rangeMin) / (rangeMax - rangeMin));
        // Columns run from the image's left edge (lateral −1) to its right edge (+1).
        var f = float.IsFinite(lateral) ? Mathf.Clamp01((lateral + 1f) / 2f) : lateral > 0 ? 1f : 0f;
        var columns = transmission.GetLength(0);
        var rows = transmission.GetLength(1);
        // The right edge and the far arc give an index one past the image; they read its last column or row.
        var column = Math.Min((int)(f * columns), columns - 1);
        var row = Math.Min((int)(d * rows), rows - 1);
        return transmission[column, row] < ShadowTransmission;
    }

    /// <summary>
    /// Label of the label grid at a scene position (each axis at its own cell size), where the moving anatomy lies
    /// now; 0 outside the grid or without one.
    /// </summary>
    public int GetLabelIndex(Vector3 position)
    {
        if (labelVolume == null) return 0;
        var patient = PatientPoint(position);
        return anatomyMotion != null ? anatomyMotion.LabelAt(labelVolume, patient) : labelVolume.LabelAt(patient.x, patient.y, patient.z);
    }

    /// <summary>Writes the sonogram, as the learner sees it, to a PNG file.</summary>
    public void SaveAsImage(string path)
    {
        CaptureShownImage();
        File.WriteAllBytes(path, debugTexture!.EncodeToPNG());
    }

    /// <summary>Patient space: the frame of the tissue copy the slicer cuts, so labels and speckle stay on the anatomy.</summary>
    private Vector3 PatientPoint(Vector3 scenePoint)
    {
        var patient = PatientTransform;
        return patient != null ? patient.InverseTransformPoint(scenePoint) : scenePoint;
    }

    private Transform? PatientTransform =>
        slicer != null && slicer.slicerTissues != null ? slicer.slicerTissues.transform : null;

    /// <summary>The label table of a volume file, index = label value; values it does not list stay unnamed.</summary>
    private static TissueLabel[] LabelTable(LabelVolume volume)
    {
        var size = volume.entries.Count == 0 ? 1 : volume.entries.Max(e => e.value) + 1;
        var table = new TissueLabel[size];
        for (var i = 0; i < size; i++) table[i] = new TissueLabel("", new Color(0f, 0f, 0f, 0f));
        foreach (var entry in volume.entries) table[entry.value] = new TissueLabel(entry.name, new Color(1f, 1f, 1f, 1f));
        return table;
    }

    private void LoadLabelVolume()
    {
        labelVolume = ctData?.volume;
        if (labelVolume == null && ctData != null && !string.IsNullOrEmpty(ctData.volumeFileName))
        {
            var path = ctData.VolumeFilePath(Application.persistentDataPath);
            try { labelVolume = File.Exists(path) ? LabelVolume.Load(path) : null; }
            catch (LabelVolumeFormatException e) { Debug.LogError($"The case volume cannot be used: {e.Message}"); }
        }
        if (labelVolume == null) return;
        if (tissueLabels.Length == 0) tissueLabels = LabelTable(labelVolume);
        spacing = labelVolume.spacingXMm;
        var size = new Vector3(labelVolume.sizeX * labelVolume.spacingXMm, labelVolume.sizeY * labelVolume.spacingYMm,
            labelVolume.sizeZ * labelVolume.spacingZMm);
        var origin = new Vector3(labelVolume.originXMm, labelVolume.originYMm, labelVolume.originZMm);
        bounds = new Bounds(origin + size / 2f, size);
    }
}
