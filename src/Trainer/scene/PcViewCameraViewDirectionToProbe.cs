/*
 * Each LateUpdate turns mouse input into one of three outcomes: a gizmo drag suspends everything
 * here, a press that hits the probe slides it over whatever the interaction layer offers, and
 * another press inside the rectangle orbits the view. TapPositioning runs before RotationStep
 * because the Translate flag it sets decides whether the orbit step runs at all. The drag only
 * changes Orientation; the camera and light are then placed from it, so code that wants a new view
 * sets Orientation, not the camera's transform.
 */
using Engine;
using Engine.UI;

namespace Trainer.SceneControl;

/// <summary>
/// The desktop view's body camera: it orbits the body centre by drags inside its rectangle, lets a press on the
/// probe move it along the body by dragging, and keeps the light turned with the camera.
/// </summary>
public sealed class PcViewCameraViewDirectionToProbe : MonoBehaviour
{
    /// <summary>Degrees per pixel per second of a drag.</summary>
    public const float DragDegreesPerPixelSecond = 3f;
    /// <summary>Reach of the presses that pick and move the probe (scene units).</summary>
    public const float PickDistance = 30f;

    public static PcViewCameraViewDirectionToProbe? instance
    {
        get
        {
            var shared = Shared;
            // The search result is cached, so the scene is searched again only while no live
            // instance is held.
            return shared.instance != null ? shared.instance : shared.instance = FindObjectOfType<PcViewCameraViewDirectionToProbe>();
        }
    }

    public static float Multiplier { get => Shared.multiplier; set => Shared.multiplier = value; }
    public static bool RotateBody { get => Shared.rotateBody; set => Shared.rotateBody = value; }

    /// <summary>
    /// The static members read and write the current engine context's state object, so their values
    /// belong to that context.
    /// </summary>
    static SharedState Shared => EngineContext.Current.State<SharedState>();

    sealed class SharedState
    {
        public PcViewCameraViewDirectionToProbe? instance;
        public float multiplier = 1;
        public bool rotateBody;
    }

    public Camera? BodyCamera;
    public Transform? ProbeTransform;
    public ITransformGizmo? GizmoTransform;
    public float Offset = 1;
    public Vector2 PrevPosition;
    public Quaternion Orientation = Quaternion.identity;
    public RectTransform? RotationRectTransform;
    public bool Rotate;
    public Quaternion InitialRotation = Quaternion.identity;
    public Transform? BodyCenter;
    public Quaternion ProbeInitialRotation = Quaternion.identity;
    public Vector3 ProbeInitialPosition;
    public Transform? DirectionalLight;
    public LayerMask InteractionLayer;
    public LayerMask ProbeLayer;
    public bool Translate;

    /// <summary>The view's start orientation: looking down on the body from 70° with its head away.</summary>
    public static readonly Quaternion StartOrientation = Quaternion.Euler(70, 180, 0);

    void Start()
    {
        Orientation = StartOrientation;
        InitialRotation = Quaternion.identity;
        if (ProbeTransform != null)
        {
            // This pose is what ResetProbeAndCameraView restores, so the probe must already stand
            // at its starting place when Start runs.
            ProbeInitialPosition = ProbeTransform.position;
            ProbeInitialRotation = ProbeTransform.rotation;
        }
        AddProbeGizmoAsTarget();
        RotationStep();
    }

    /// <summary>
    /// OnEnable comes before Start, when the references may still be unset; Start therefore repeats
    /// the call.
    /// </summary>
    void OnEnable() => AddProbeGizmoAsTarget();

    public void AddProbeGizmoAsTarget()
    {
        if (GizmoTransform != null && ProbeTransform != null) GizmoTransform.SetTargets(ProbeTransform);
    }

    public void ResetProbeAndCameraView()
    {
        if (ProbeTransform != null) ProbeTransform.SetPositionAndRotation(ProbeInitialPosition, ProbeInitialRotation);
        // The camera itself turns at the next LateUpdate that no gizmo drag cuts short.
        Orientation = StartOrientation;
    }

    bool PointerInside(Vector2 pointer) =>
        RotationRectTransform == null || RectTransformUtility.RectangleContainsScreenPoint(RotationRectTransform, pointer, null);

    void RotationStep()
    {
        Vector2 pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            PrevPosition = pointer;
            // Decided only at the press, so an orbit begun inside continues when the pointer
            // leaves the rectangle.
            Rotate = PointerInside(pointer);
        }
        if (!Input.GetMouseButton(0) || !Rotate) return;
        var d = pointer - PrevPosition;
        float t = Time.deltaTime;
        // Only the larger movement counts, and a tie goes to the vertical. Multiplying on the
        // right turns about the view's own axes: 100 pixels sideways in a 0.02 s frame give 3 *
        // 100 * 0.02 = 6 degrees.
        Orientation = Mathf.Abs(d.x) > Mathf.Abs(d.y)
            ? Orientation * Quaternion.AngleAxis(DragDegreesPerPixelSecond * d.x * t, Vector3.up)
            : Orientation * Quaternion.AngleAxis(-DragDegreesPerPixelSecond * d.y * t, Vector3.right);
        PrevPosition = pointer;
    }

    void TapPositioning()
    {
        if (BodyCamera == null || ProbeTransform == null) return;
        Vector2 pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0) && PointerInside(pointer))
            Translate = Physics.Raycast(BodyCamera.ScreenPointToRay(pointer), out _, PickDistance, ProbeLayer);
        // When the ray misses or the pointer leaves the rectangle, the probe stays at its last hit
        // point; its rotation is untouched.
        if (Input.GetMouseButton(0) && Translate && PointerInside(pointer)
            && Physics.Raycast(BodyCamera.ScreenPointToRay(pointer), out var hit, PickDistance, InteractionLayer))
            ProbeTransform.position = hit.point;
        if (Input.GetMouseButtonUp(0)) Translate = false;
    }

    void LateUpdate()
    {
        if (GizmoTransform is { isDragging: true })
        {
            // Without this, an orbit could resume after the gizmo drag while the button is still
            // held.
            Rotate = false;
            return;
        }
        if (!RotateBody) TapPositioning();
        if (!Translate) RotationStep();
        if (BodyCamera != null)
        {
            var rotation = Orientation * InitialRotation;
            BodyCamera.transform.rotation = rotation;
            if (DirectionalLight != null) DirectionalLight.rotation = rotation;
            var centre = BodyCenter != null ? BodyCenter.position : Vector3.zero;
            // Backing away along the view direction keeps the centre in mid-view; a larger
            // Multiplier moves the camera farther out.
            BodyCamera.transform.position = centre - rotation * Vector3.forward * Offset * Multiplier;
        }
        if (Input.GetMouseButtonUp(0)) Rotate = false;
    }
}
