using Engine;
using Engine.UI;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// Frames the sonogram in its half of the screen and keeps the overlays on it. The sonogram camera looks
/// squarely at the fan with the probe at the top, from the side that (with the camera's mirroring) puts the
/// probe's right on the screen's right; while the image is flipped it drops that mirroring; it fills the whole
/// half, zoomed so the fan sits large and centred inside the margins the labels need. The depth scale, the
/// orientation marker and the depth readout follow the fan as it is drawn.
/// </summary>
public sealed class SonogramView : MonoBehaviour
{
    /// <summary>Depth between two scale ticks (mm); every <see cref="LabelEveryTicks"/>-th tick shows its depth in cm.</summary>
    public const float TickSpacingMm = 10f;
    public const int LabelEveryTicks = 2;
    public const int MaxTicks = 40;
    /// <summary>Space between the fan's widest point and the depth scale's ticks, in canvas units.</summary>
    public const float ScaleGap = 10f;

    public UltrasoundSimulator? simulator;
    public UltrasoundProbe? probe;
    public Camera? sonogramCamera;
    /// <summary>The sonogram half of the screen (canvas rectangle).</summary>
    public RectTransform? half;
    public RectTransform? scale;
    public RectTransform? orientationMarker;
    public Text? depthText;
    float shownDepthMm = float.NaN;
    /// <summary>The labels naming the image's left and right edges; they sit just below the depth scale, clear of its ticks.</summary>
    public RectTransform? leftLabel, rightLabel;
    /// <summary>Drop of the edge labels below the depth scale's deepest point (canvas units).</summary>
    public const float EdgeLabelDrop = 28f;
    public Text? frozenText;
    /// <summary>Room kept free around the fan for the labels, in canvas units: left/right and top/bottom.</summary>
    /// <remarks>The bottom room holds the edge labels below the depth scale, clear of the depth readout.</remarks>
    public Vector2 margin = new(90, 90);

    /// <summary>Distance of the sonogram camera from the fan's plane (mm).</summary>
    public const float CameraDistanceMm = 50f;

    readonly List<RectTransform> ticks = new();
    Vector3 fanCentre;
    Quaternion cameraRotation;
    float aspect = 1;
    SonogramFlipper? flipper;
    bool cameraMirrors = true;
    readonly List<Text> tickLabels = new();

    /// <summary>
    /// Half-height (orthographic size) that fits a fan of the given half-width and height into a viewport of the
    /// given aspect while leaving the given fractions of its width and height free.
    /// </summary>
    public static float FitOrthographicSize(float halfWidthMm, float heightMm, float aspect, float freeWidthFraction, float freeHeightFraction)
    {
        float usableWidth = Mathf.Max(0.05f, 1 - freeWidthFraction);
        float usableHeight = Mathf.Max(0.05f, 1 - freeHeightFraction);
        return Mathf.Max(heightMm / (2 * usableHeight), halfWidthMm / (aspect * usableWidth));
    }

    void Start()
    {
        simulator ??= FindObjectOfType<UltrasoundSimulator>();
        probe ??= FindObjectOfType<UltrasoundProbe>();
        sonogramCamera ??= simulator?.sonogramCamera;
        if (scale == null) return;
        for (int i = 0; i < MaxTicks; i++)
        {
            ticks.Add(UiKitScene.Line(scale, "Tick " + i, new Color(1, 1, 1, 0.6f)));
            tickLabels.Add(UiKitScene.SmallText(scale, "Tick Label " + i));
        }
    }

    void LateUpdate()
    {
        if (probe == null || sonogramCamera == null || half == null) return;
        var screen = half.GetScreenRect();
        if (screen.width < 1 || screen.height < 1) return;
        sonogramCamera.rect = new Rect(screen.x / Screen.width, screen.y / Screen.height, screen.width / Screen.width, screen.height / Screen.height);
        var geometry = probe.Geometry;
        var size = half.rect.size;
        aspect = screen.width / screen.height;
        sonogramCamera.orthographicSize = FitOrthographicSize(geometry.HalfWidthMm, probe.rangeMax - geometry.NearEdgeMm,
            aspect, 2 * margin.x / size.x, 2 * margin.y / size.y);
        AimCamera(geometry);
        LayoutOverlays(geometry);
        if (depthText != null && (probe.rangeMax != shownDepthMm || depthText.text.Length == 0))
        {
            shownDepthMm = probe.rangeMax;
            depthText.text = $"Depth {probe.rangeMax / 10f:0.0} cm";
        }
        if (frozenText != null) frozenText.gameObject.SetActive(simulator != null && simulator.isFrozen);
    }

    /// <summary>
    /// The camera always looks at the fan's front face (the back face is culled); the flipped image comes from
    /// leaving out the camera's own left-right mirror, not from looking at the fan from behind.
    /// </summary>
    void AimCamera(ScanGeometry geometry)
    {
        var p = probe!.transform;
        fanCentre = p.position + p.forward * (geometry.NearEdgeMm + probe!.rangeMax) / 2;
        cameraMirrors = simulator == null || !simulator.isMirrored;
        flipper ??= sonogramCamera!.GetComponent<SonogramFlipper>();
        if (flipper != null && flipper.enabled != cameraMirrors)
        {
            flipper.enabled = cameraMirrors;
            sonogramCamera!.ResetProjectionMatrix();
        }
        var look = -p.up;
        cameraRotation = Quaternion.LookRotation(look, -p.forward);
        sonogramCamera!.transform.SetPositionAndRotation(fanCentre - look * CameraDistanceMm, cameraRotation);
    }

    /// <summary>
    /// Where a point of the imaging plane shows on the half, in its canvas units from its centre: the camera's
    /// orthographic view with its left-right mirror.
    /// </summary>
    Vector2 OnHalf(Vector3 world)
    {
        var local = Quaternion.Inverse(cameraRotation) * (world - fanCentre);
        float size = sonogramCamera!.orthographicSize;
        var halfSize = half!.rect.size;
        float x = cameraMirrors ? -local.x : local.x;
        return new Vector2(x / (2 * size * aspect) * halfSize.x, local.y / (2 * size) * halfSize.y);
    }

    /// <summary>Where a point of the imaging plane (x across the fan, z along the beam, mm) shows on the half, in its canvas units from its centre.</summary>
    public Vector2 HalfPointOfPlane(Vector2 planeMm)
    {
        var p = probe!.transform;
        return OnHalf(p.position + p.right * planeMm.x + p.forward * planeMm.y);
    }

    /// <summary>The point of the imaging plane (x across the fan, y along the beam, mm) drawn at a point of the half (canvas units from its centre).</summary>
    public Vector2 PlanePointOfHalf(Vector2 halfPoint)
    {
        float size = sonogramCamera!.orthographicSize;
        var halfSize = half!.rect.size;
        float x = halfPoint.x / halfSize.x * 2 * size * aspect;
        var local = new Vector3(cameraMirrors ? -x : x, halfPoint.y / halfSize.y * 2 * size, 0);
        var world = cameraRotation * local + fanCentre;
        var inProbe = probe!.transform.InverseTransformPoint(world);
        return new Vector2(inProbe.x, inProbe.z);
    }

    /// <summary>The far end of the image's left (−1) or right (+1) edge in the plane.</summary>
    static Vector2 Corner(ScanGeometry geometry, float side)
    {
        var (x, z) = geometry.PointAt(side, geometry.rangeMaxMm);
        return new Vector2(x, z);
    }

    static void PlaceEdgeLabel(RectTransform? label, float y)
    {
        if (label != null) label.anchoredPosition = new Vector2(label.anchoredPosition.x, y);
    }

    void LayoutOverlays(ScanGeometry geometry)
    {
        var p = probe!.transform;
        var nearCentre = OnHalf(p.position + p.forward * geometry.NearEdgeMm);
        var farRight = HalfPointOfPlane(Corner(geometry, 1));
        var farLeft = HalfPointOfPlane(Corner(geometry, -1));
        float fanRight = Mathf.Max(farRight.x, farLeft.x);
        if (scale != null)
        {
            // The ticks hang from the scale's left edge: that edge keeps a gap to the fan's widest point.
            scale.anchoredPosition = new Vector2(fanRight + ScaleGap + scale.rect.width * scale.pivot.x, 0);
            for (int i = 0; i < ticks.Count; i++)
            {
                float depth = (i + 1) * TickSpacingMm;
                bool visible = depth >= geometry.NearEdgeMm && depth <= probe.rangeMax;
                bool major = (i + 1) % LabelEveryTicks == 0;
                ticks[i].gameObject.SetActive(visible);
                tickLabels[i].gameObject.SetActive(visible && major);
                if (!visible) continue;
                float y = OnHalf(p.position + p.forward * depth).y;
                ticks[i].sizeDelta = new Vector2(major ? 14 : 8, 2);
                ticks[i].anchoredPosition = new Vector2(0, y);
                // A tick's depth never changes, so its label is written once.
                if (string.IsNullOrEmpty(tickLabels[i].text)) tickLabels[i].text = (depth / 10f).ToString("0");
                tickLabels[i].rectTransform.anchoredPosition = new Vector2(20, y);
            }
        }
        float belowScale = OnHalf(p.position + p.forward * probe.rangeMax).y - EdgeLabelDrop;
        PlaceEdgeLabel(leftLabel, belowScale);
        PlaceEdgeLabel(rightLabel, belowScale);
        if (orientationMarker != null)
        {
            var marker = simulator?.sonogramObject?.transform.Find(UltrasoundSimulator.OrientationMarkerName);
            orientationMarker.anchoredPosition = marker != null ? OnHalf(marker.position) : nearCentre;
        }
    }
}
