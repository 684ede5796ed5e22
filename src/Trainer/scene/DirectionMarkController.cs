using Engine;
using Engine.UI;

namespace Trainer.SceneControl;

/// <summary>
/// The ring of anatomical direction labels (anterior, posterior, left, right) and axis arrows around the
/// patient; it fades out once a probe handle is grabbed. The labels are curved texts on the 3-D view's
/// canvas that follow world anchors placed on the ring, shown only while the anchor is in view and not behind
/// the body.
/// </summary>
public sealed class DirectionMarkController : MonoBehaviour
{
    /// <summary>Alpha change per second of the fade.</summary>
    public const float FadeSpeedPerSecond = 4f;

    public GameObject? anterior_gameObject;
    public GameObject? posterior_gameObject;
    public GameObject? left_gameObject;
    public GameObject? right_gameObject;
    public GameObject? arrows;
    public CurvedText? anterior;
    public CurvedText? posterior;
    public CurvedText? left;
    public CurvedText? right;
    public float targetAlpha = 1;
    public float alpha;
    public Color transparentBlack = new(0, 0, 0, 0);
    public LineRenderer[] bases = Array.Empty<LineRenderer>();
    public LineRenderer[] tips = Array.Empty<LineRenderer>();
    public float axesAlphaMultiplier = 0.5f;

    /// <summary>The body surface whose size sets the ring's radius.</summary>
    public GameObject? bodySurface;
    /// <summary>Camera that projects the world anchors onto the label canvas.</summary>
    public Camera? viewCamera;
    /// <summary>World positions of the four labels: anterior, posterior, left, right.</summary>
    public Vector3[] anchors = new Vector3[4];

    void Start()
    {
        anterior ??= anterior_gameObject?.GetComponent<CurvedText>();
        posterior ??= posterior_gameObject?.GetComponent<CurvedText>();
        left ??= left_gameObject?.GetComponent<CurvedText>();
        right ??= right_gameObject?.GetComponent<CurvedText>();
        foreach (var go in new[] { anterior_gameObject, posterior_gameObject, left_gameObject, right_gameObject, arrows })
            go?.SetActive(true);
        var game = FindObjectOfType<Trainer.Games.UsGame>();
        bodySurface ??= game?.bodySurface;
        bodyCollider = bodySurface?.GetComponentInChildren<MeshCollider>(true);
        visualizer ??= FindObjectOfType<Visualizer>();
        var volume = game?.ctDataPrefab?.volume;
        if (volume != null) SetRadius(RadiusAround(volume));
        else if (bodySurface != null) SetRadius(RadiusAround(bodySurface));
    }

    /// <summary>
    /// The imaged volume's farthest extent from the ring's centre in the ring's plane (x and z), plus 80. A patient
    /// mesh spans the whole body with outstretched arms while the camera frames the imaged part; a ring sized by the
    /// mesh puts its labels off the 3-D view.
    /// </summary>
    public static float RadiusAround(Trainer.Case.LabelVolume volume)
    {
        float x = Mathf.Max(Mathf.Abs(volume.originXMm), Mathf.Abs(volume.originXMm + volume.sizeX * volume.spacingXMm));
        float z = Mathf.Max(Mathf.Abs(volume.originZMm), Mathf.Abs(volume.originZMm + volume.sizeZ * volume.spacingZMm));
        return Mathf.Max(x, z) + 80;
    }

    /// <summary>The largest half-extent of the body's meshes in world space, plus 80.</summary>
    public static float RadiusAround(GameObject body)
    {
        bool any = false;
        var bounds = new Bounds();
        foreach (var filter in body.GetComponentsInChildren<MeshFilter>(true))
        {
            var mesh = filter.sharedMesh;
            if (mesh == null) continue;
            foreach (var v in mesh.vertices)
            {
                var w = filter.transform.TransformPoint(v);
                if (!any) { bounds = new Bounds(w, Vector3.zero); any = true; }
                else bounds.Encapsulate(w);
            }
        }
        var e = bounds.extents;
        return Mathf.Max(e.x, Mathf.Max(e.y, e.z)) + 80;
    }

    public void MarksActive(bool given) => targetAlpha = given ? 1 : 0;

    public void SetRadius(float r)
    {
        anchors[0] = new Vector3(0, 0, r);
        anchors[1] = new Vector3(0, 0, -r);
        anchors[2] = new Vector3(-r, 0, 0);
        anchors[3] = new Vector3(r, 0, 0);
        foreach (var line in bases) ScaleLine(line, r - 70, r - 30);
        foreach (var line in tips) ScaleLine(line, r - 30, r - 10);
    }

    static void ScaleLine(LineRenderer line, float start, float end)
    {
        line.SetPosition(0, line.GetPosition(0) * start);
        line.SetPosition(1, line.GetPosition(1) * end);
    }

    void Update()
    {
        alpha = Mathf.MoveTowards(alpha, targetAlpha, FadeSpeedPerSecond * Time.deltaTime);
        float a = Mathf.Clamp(alpha, 0, 1);
        // The lines are drawn opaque: faded out, they would stay as black arrows, so they go once invisible.
        bool arrowsShown = a > 0;
        if (arrows != null && arrows.activeSelf != arrowsShown) arrows.SetActive(arrowsShown);
        var labelColour = transparentBlack + (new Color(1, 1, 1, 1) - transparentBlack) * a;
        ReadOnlySpan<CurvedText?> labels = [anterior, posterior, left, right];
        foreach (var label in labels)
            if (label != null) label.color = labelColour;
        float lineAlpha = alpha * axesAlphaMultiplier;
        foreach (var line in bases)
        {
            line.startColor = WithAlpha(line.startColor, lineAlpha);
            line.endColor = WithAlpha(line.endColor, lineAlpha);
        }
        foreach (var line in tips) line.startColor = WithAlpha(line.startColor, lineAlpha);
    }

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    void LateUpdate()
    {
        if (viewCamera == null) return;
        ReadOnlySpan<GameObject?> labels = [anterior_gameObject, posterior_gameObject, left_gameObject, right_gameObject];
        for (int i = 0; i < labels.Length; i++)
        {
            var rect = labels[i]?.GetComponent<RectTransform>();
            if (rect == null || rect.parent is not RectTransform canvas) continue;
            var v = viewCamera.WorldToViewportPoint(anchors[i]);
            bool shown = v.z > 0 && v.x >= 0 && v.x <= 1 && v.y >= 0 && v.y <= 1 && !IsBehindTheBody(anchors[i]);
            if (labels[i]!.activeSelf != shown) labels[i]!.SetActive(shown);
            var ink = labels[i]!.GetComponent<CurvedText>()?.InkSize ?? rect.rect.size;
            rect.anchoredPosition = InsideCanvas(new Vector2(v.x, v.y), canvas.rect.size, ink);
        }
    }

    MeshCollider? bodyCollider;
    /// <summary>The scene controller, whose cut decides which part of the body is drawn.</summary>
    public Visualizer? visualizer;

    /// <summary>
    /// The body lies between the camera and the anchor: its label, drawn over the view, would sit on the body
    /// (the posterior label on the chest when seen from the front).
    /// </summary>
    bool IsBehindTheBody(Vector3 anchor)
    {
        if (bodyCollider == null || viewCamera == null) return false;
        var eye = viewCamera.transform.position;
        var toAnchor = anchor - eye;
        float distance = toAnchor.magnitude;
        if (distance <= 0) return false;
        var sight = new Ray(eye, toAnchor / distance);
        // A cut-away part of the body hides nothing.
        if (visualizer != null && !visualizer.ClipToShownSide(ref sight, ref distance)) return false;
        return bodyCollider.Raycast(sight, out _, distance);
    }

    /// <summary>
    /// Where a label centred on a viewport point sits on its canvas (offset from the canvas centre), moved in just
    /// far enough that the whole label stays on the canvas: a label near the view's edge is not cut by it.
    /// </summary>
    public static Vector2 InsideCanvas(Vector2 viewport, Vector2 canvasSize, Vector2 labelSize)
    {
        var limit = Vector2.Max((canvasSize - labelSize) * 0.5f, Vector2.zero);
        return new Vector2(
            Mathf.Clamp((viewport.x - 0.5f) * canvasSize.x, -limit.x, limit.x),
            Mathf.Clamp((viewport.y - 0.5f) * canvasSize.y, -limit.y, limit.y));
    }
}
