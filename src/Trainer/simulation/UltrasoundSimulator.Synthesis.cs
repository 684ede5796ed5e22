using Engine;

namespace Trainer.Simulation;

public partial class UltrasoundSimulator
{
    public const int ScanlineCount = 256;
    public const int SamplesPerScanline = 1024;
    public const int FanTextureSize = 512;

    private static readonly int mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly Color32 OutlineColor = new(255, 214, 0, 255);

    /// <summary>The B-mode fan image shown on the sector in the ultrasound look.</summary>
    public Texture2D? sonogramTexture;

    private BModeSynthesizer? synthesizer;
    private LabelOutline? labelOutline;
    private readonly SliceView sliceView = new();
    private bool imageRequested;

    /// <summary>What the last image read: the slice's class buffer and its placement (filled from the first image on).</summary>
    public SliceView Slice => sliceView;

    /// <summary>The B-mode pass of the last image (null before the first).</summary>
    public BModeSynthesizer? Synthesizer => synthesizer;

    /// <summary>The sector shows the B-mode image in the ultrasound look and the slice camera's colours in the schematic one.</summary>
    private void ShowSliceOnSector()
    {
        var renderer = sonogramObject != null ? sonogramObject.GetComponent<Renderer>() : null;
        var material = renderer != null ? renderer.sharedMaterial : null;
        if (material == null) return;
        Texture? shown = simulationMode == SimulationMode.Ultrasound ? SonogramTexture : slicerRenderTexture;
        material.SetTexture(mainTexId, shown);
    }

    private Texture2D SonogramTexture => sonogramTexture ??=
        new Texture2D(FanTextureSize, FanTextureSize, TextureFormat.RGBA32, false) { wrapMode = TextureWrapMode.Clamp };

    /// <summary>
    /// Called by the slice camera right after it has cut the tissues into its render texture: forms the B-mode
    /// image of this frame from the class buffer when the update asked for one.
    /// </summary>
    public void OnSliceRendered(Camera sliceCamera)
    {
        if (!imageRequested || ultrasoundProbe == null || sliceCamera.targetTexture == null) return;
        imageRequested = false;
        if (simulationMode != SimulationMode.Ultrasound && !computeTransmission) return;
        var geometry = Geometry;
        DescribeSlice(sliceCamera, sliceCamera.targetTexture);
        synthesizer ??= new BModeSynthesizer(ScanlineCount, SamplesPerScanline, FanTextureSize, FanTextureSize);
        bMode.frequencyMhz = ultrasoundProbe.frequencyMhz;
        synthesizer.Synthesize(sliceView, geometry, bMode);
        transmission = synthesizer.transmission;
        if (simulationMode != SimulationMode.Ultrasound) return;
        var outline = overlayBorders && targetLabel >= 0 && labelVolume != null ? Outline(geometry) : null;
        ShowFanImage(synthesizer.fanImage, outline);
        RecordCineFrame(synthesizer.fanImage, geometry);
    }

    private void ShowFanImage(byte[] fan, LabelOutline? outline)
    {
        var pixels = SonogramTexture.GetPixelData<Color32>(0);
        for (var i = 0; i < fan.Length; i++)
        {
            var g = fan[i];
            pixels[i] = outline != null && outline.IsEdge(i) ? OutlineColor : new Color32(g, g, g, 255);
        }
        SonogramTexture.Apply(false);
    }

    /// <summary>Where the probe plane falls in the slice camera's class buffer, and in the patient.</summary>
    private void DescribeSlice(Camera sliceCamera, RenderTexture target)
    {
        var probe = ultrasoundProbe!.transform;
        var cameraInProbe = probe.InverseTransformPoint(sliceCamera.transform.position);
        var halfHeight = sliceCamera.orthographicSize;
        var halfWidth = halfHeight * sliceCamera.aspect;
        sliceView.classBuffer = target.GetClassBuffer();
        sliceView.width = target.width;
        sliceView.height = target.height;
        sliceView.columnPerX = target.width / (2f * halfWidth);
        sliceView.columnPerZ = 0f;
        sliceView.columnOrigin = target.width / 2f - cameraInProbe.x * sliceView.columnPerX;
        sliceView.rowPerX = 0f;
        sliceView.rowPerZ = target.height / (2f * halfHeight);
        sliceView.rowOrigin = target.height / 2f - cameraInProbe.z * sliceView.rowPerZ;
        var patient = PatientTransform;
        var origin = probe.position;
        var perX = probe.TransformVector(Vector3.right);
        var perZ = probe.TransformVector(Vector3.forward);
        if (patient != null)
        {
            origin = patient.InverseTransformPoint(origin);
            perX = patient.InverseTransformVector(perX);
            perZ = patient.InverseTransformVector(perZ);
        }
        sliceView.patientOrigin = new System.Numerics.Vector3(origin.x, origin.y, origin.z);
        sliceView.patientPerX = new System.Numerics.Vector3(perX.x, perX.y, perX.z);
        sliceView.patientPerZ = new System.Numerics.Vector3(perZ.x, perZ.y, perZ.z);
    }

    private LabelOutline Outline(ScanGeometry geometry)
    {
        labelOutline ??= new LabelOutline(FanTextureSize, FanTextureSize);
        labelOutline.Compute(geometry, sliceView, labelVolume!, anatomyMotion?.model, targetLabel, synthesizer!.fanSampleIndex);
        return labelOutline;
    }

    /// <summary>
    /// Copies the sonogram as the learner sees it into <see cref="debugTexture"/>: the fan's bounding rectangle at
    /// its true aspect, the probe at the top, mirrored when the display is, in the current look.
    /// </summary>
    private void CaptureShownImage()
    {
        debugTexture ??= new Texture2D(128, 256, TextureFormat.RGBA32, false) { wrapMode = TextureWrapMode.Clamp };
        var geometry = Geometry;
        var width = FanTextureSize;
        var height = Math.Max(1, (int)MathF.Round(width * (geometry.rangeMaxMm - geometry.NearEdgeMm) / (2f * geometry.HalfWidthMm)));
        if (debugTexture.width != width || debugTexture.height != height) debugTexture.Reinitialize(width, height);
        Texture source = simulationMode == SimulationMode.Ultrasound || slicerRenderTexture == null
            ? SonogramTexture
            : slicerRenderTexture;
        var inFan = synthesizer?.fanSampleIndex;
        var output = debugTexture.GetPixelData<Color32>(0);
        for (var y = 0; y < height; y++)
        {
            // Texture row 0 is the bottom of the image: the far edge; the near arc is the top row.
            var v = 1f - (y + 0.5f) / height;
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width;
                if (isMirrored) u = 1f - u;
                var fanX = Math.Min((int)(u * FanTextureSize), FanTextureSize - 1);
                var fanY = Math.Min((int)(v * FanTextureSize), FanTextureSize - 1);
                var inside = inFan == null || inFan[fanY * FanTextureSize + fanX] >= 0;
                output[y * width + x] = inside ? Sample(source, u, v) : new Color32(0, 0, 0, 255);
            }
        }
        debugTexture.Apply(false);
    }

    private static Color32 Sample(Texture source, float u, float v)
    {
        var x = Math.Min((int)(u * source.width), source.width - 1);
        var y = Math.Min((int)(v * source.height), source.height - 1);
        var colour = source switch
        {
            Texture2D t => t.GetPixelData<Color32>(0)[y * source.width + x],
            RenderTexture r => r.GetColorBuffer()[y * source.width + x],
            _ => new Color32(0, 0, 0, 255),
        };
        colour.a = 255;
        return colour;
    }
}
