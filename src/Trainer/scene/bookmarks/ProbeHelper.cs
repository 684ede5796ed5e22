using Engine;
using Trainer.App;

namespace Trainer.SceneControl;

/// <summary>
/// Guides the probe from where the learner left it onto a target view in three phases run one after another,
/// about a second each: position, then rotation, then far depth; the whole glide takes
/// <see cref="GlideSeconds"/>. While it runs the probe model shows <see cref="mat_probe_immobile"/> and the scene
/// controller ignores touches; at the end <see cref="probeBookmarkSnapped"/> is raised once.
/// </summary>
public sealed class ProbeHelper : MonoBehaviour
{
    public const float GlideSeconds = 3.5f;

    /// <summary>The scene object whose renderer shows that the probe is being guided.</summary>
    public const string ProbeModelObjectName = "Probe Grip";

    public GameObject? probe;
    public Visualizer? visualizer;
    public SceneOptions? sceneOptions;
    public Material? mat_probe_normal;
    public Material? mat_probe_immobile;

    public Vector3 aniProbeTPos;
    public Quaternion aniProbeTRot = Quaternion.identity;
    public float aniProbeTZoom;
    public Vector3 aniProbeIPos;
    public Quaternion aniProbeIRot = Quaternion.identity;
    public float aniProbeIZoom;

    public float aniProbeTimer;
    public float aniProbeTimer_pos;
    public float aniProbeTimer_rot;
    public float aniProbeTimer_zoom;
    public bool aniProbeActive;
    public Renderer? aniProbeRenderer;

    public ProbeBookmark? targetProbeBookmark;

    /// <summary>Raised when a glide has ended with the probe on <see cref="targetProbeBookmark"/>.</summary>
    public event Action? probeBookmarkSnapped;

    void Start()
    {
        visualizer ??= FindObjectOfType<Visualizer>();
        sceneOptions ??= FindObjectOfType<SceneOptions>();
        probe ??= sceneOptions?.ultrasoundProbe?.gameObject;
        aniProbeRenderer ??= GameObject.Find(ProbeModelObjectName)?.GetComponent<Renderer>();
        if (aniProbeRenderer != null) mat_probe_normal ??= aniProbeRenderer.sharedMaterial;
    }

    /// <summary>Starts the glide onto <see cref="targetProbeBookmark"/> from the probe's current pose; nothing without a target.</summary>
    public void SequenceGamePhoto()
    {
        if (targetProbeBookmark == null || probe == null) return;
        var target = targetProbeBookmark.transform;
        var toTarget = target.position - probe.transform.position;
        var forward = probe.transform.forward;
        var across = forward.magnitude < float.Epsilon ? toTarget : Vector3.ProjectOnPlane(toTarget, forward);
        if (across.sqrMagnitude > 0f) transform.rotation = Quaternion.LookRotation(across);
        aniProbeTZoom = targetProbeBookmark.rangeMax;
        aniProbeIZoom = sceneOptions?.ultrasoundProbe?.RangeMax ?? aniProbeTZoom;
        aniProbeIPos = probe.transform.position;
        aniProbeIRot = probe.transform.rotation;
        aniProbeTPos = target.position;
        aniProbeTRot = target.rotation;
        if (aniProbeRenderer != null && mat_probe_immobile != null) aniProbeRenderer.sharedMaterial = mat_probe_immobile;
        aniProbeActive = true;
        aniProbeTimer = aniProbeTimer_pos = aniProbeTimer_rot = aniProbeTimer_zoom = 0f;
    }

    void Update()
    {
        if (!aniProbeActive || probe == null) return;
        if (visualizer != null) visualizer.inputRelase = true;
        var step = Time.smoothDeltaTime;
        aniProbeTimer += step;
        aniProbeTimer_pos += step;
        if (aniProbeTimer_pos >= 1f) aniProbeTimer_rot += step;
        if (aniProbeTimer_rot >= 1f) aniProbeTimer_zoom += step;
        if (aniProbeTimer < GlideSeconds)
        {
            Glide();
            return;
        }
        aniProbeTimer = GlideSeconds;
        aniProbeActive = false;
        if (visualizer != null) visualizer.inputRelase = false;
        if (aniProbeRenderer != null && mat_probe_normal != null) aniProbeRenderer.sharedMaterial = mat_probe_normal;
        Turn(aniProbeTRot);
        probeBookmarkSnapped?.Invoke();
    }

    void Glide()
    {
        if (InPhase(aniProbeTimer_pos))
        {
            probe!.transform.position = Vector3.Lerp(aniProbeIPos, aniProbeTPos, aniProbeTimer_pos);
            return;
        }
        probe!.transform.position = aniProbeTPos;
        if (InPhase(aniProbeTimer_rot))
        {
            Turn(Quaternion.Lerp(aniProbeIRot, aniProbeTRot, aniProbeTimer_rot));
            return;
        }
        Turn(aniProbeTRot);
        var screenProbe = sceneOptions?.ultrasoundProbe;
        if (screenProbe != null)
            screenProbe.RangeMax = InPhase(aniProbeTimer_zoom) ? Mathf.Lerp(aniProbeIZoom, aniProbeTZoom, aniProbeTimer_zoom) : aniProbeTZoom;
    }

    static bool InPhase(float clock) => clock >= 0f && clock <= 1f;

    /// <summary>The scene controller re-seats the probe on the skin at this rotation, its handles following.</summary>
    void Turn(Quaternion rotation)
    {
        if (visualizer != null) visualizer.SetProbeTiltToGivenRotation(rotation);
        else probe!.transform.rotation = rotation;
    }
}
