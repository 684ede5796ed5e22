using Engine;
using Engine.UI;
using Trainer.Games;
using Trainer.Simulation;

namespace Trainer.SceneControl;

public sealed partial class Visualizer
{
    /// <summary>A press strictly closer than this (canvas units) to a handle grabs it.</summary>
    public const float HandleHitRadius = 64f;
    /// <summary>The move handle sits this far below the probe's projected point (canvas units).</summary>
    public const float MoveHandleDrop = 70f;
    /// <summary>The rotation and roll handles sit this far left and right of the move handle.</summary>
    public const float SideHandleOffset = 80f;
    /// <summary>Degrees of turn or tilt per pixel of a rotation-handle drag.</summary>
    public const float RotationDegreesPerPixel = 0.25f;
    /// <summary>A roll acts only once the pointer is farther than this from the grab point (pixels).</summary>
    public const float RollDeadZonePixels = 20f;
    /// <summary>Depth change per pixel of change in the distance between two fingers (scene units).</summary>
    public const float DepthPerPinchPixel = 0.1f;
    /// <summary>
    /// Largest angle between the beam's centre line and the skin's inward normal. A probe held on skin can be
    /// fanned to about this angle before its face lifts off; beyond it the face would lie flat on the skin.
    /// </summary>
    public const float MaxTiltDegrees = 60f;

    public MeshCollider? surfaceMeshCollider;
    public Mesh? surfaceMesh;
    public Vector3[] surfaceNormals = Array.Empty<Vector3>();
    public int[] surfaceTris = Array.Empty<int>();
    public Vector3 probeTilt;
    public SimulationBoundsController? simulationBoundsController;
    public Vector3 probeClickOffset;
    public bool isDragging;
    public bool isRotating;
    public bool isRolling;
    public float rollOffset;
    public Quaternion startRollRotation = Quaternion.identity;
    public Quaternion startRotation = Quaternion.identity;
    public Vector2 rotationStartPos;
    public Vector2 rollStartPos;
    public Vector2 mousePosPrev;
    public Color probeHandlerTargetColor = new(1, 1, 1, 0.5f);
    public Color rotationHandlerTargetColor = new(1, 1, 1, 0.5f);
    public Color rollHandlerTargetColor = new(1, 1, 1, 0.5f);
    public Color transparentWhite = new(1, 1, 1, 0);
    public bool isProbeHandlersActive = true;
    public ArProbeMode arProbeMode;

    static readonly Color HeldColor = new(1, 1, 1, 1);
    static readonly Color IdleColor = new(1, 1, 1, 0.5f);

    /// <summary>Seats the probe where a ray from in front of the patient meets the skin.</summary>
    public void InitProbe()
    {
        probeTilt = Vector3.zero;
        if (probe == null || surfaceMeshCollider == null) return;
        var ray = new Ray(new Vector3(0, 0, 500), new Vector3(0, 0, -1));
        if (!surfaceMeshCollider.Raycast(ray, out var hit, 3000f)) return;
        probe.position = hit.point;
        var n = SmoothedNormal(hit);
        var flat = new Vector3(n.x, 0, n.z);
        flat = flat.magnitude > 0.00001f ? flat / flat.magnitude : Vector3.zero;
        probe.rotation = LookRotationOrIdentity(-flat) * TiltRotation(probeTilt);
    }

    public void ResetProbe() => InitProbe();

    /// <summary>Re-seats the probe on the skin in front of it, turned from the surface frame toward <paramref name="q"/>.</summary>
    public void SetProbeTiltToGivenRotation(Quaternion q)
    {
        if (probe == null || surfaceMeshCollider == null) return;
        var ray = new Ray(probe.position - 50f * probe.forward, probe.forward);
        if (!surfaceMeshCollider.Raycast(ray, out var hit, 3000f)) return;
        probe.position = hit.point;
        var n = SmoothedNormal(hit);
        probe.rotation = LookRotationOrIdentity(-new Vector3(n.x, 0, n.z));
        var target = q.eulerAngles;
        var current = probe.rotation.eulerAngles;
        probeTilt = new Vector3(WrapAbove180(target.y - current.y), WrapAbove180(target.x - current.x),
            WrapAbove180(target.z - current.z));
        probe.rotation = probe.rotation * TiltRotation(probeTilt);
    }

    public void SetProbeHandlersActive(bool value)
    {
        isProbeHandlersActive = value;
        var c = new Color(1, 1, 1, value ? 1 : 0);
        probeHandlerTargetColor = rotationHandlerTargetColor = rollHandlerTargetColor = c;
        foreach (var ring in Rings()) if (ring != null) ring.color = c;
    }

    /// <summary>The probe's tilt as one rotation: yaw (x) about y, then pitch (y) about x, then roll (z) about z.</summary>
    static Quaternion TiltRotation(Vector3 tilt) => Quaternion.Euler(tilt.y, tilt.x, tilt.z);

    static float WrapAbove180(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    static Quaternion LookRotationOrIdentity(Vector3 forward) =>
        forward.sqrMagnitude > 0 ? Quaternion.LookRotation(forward, Vector3.up) : Quaternion.identity;

    /// <summary>The hit triangle's vertex normals weighted by the barycentric coordinate, in world space.</summary>
    Vector3 SmoothedNormal(RaycastHit hit)
    {
        int t = hit.triangleIndex;
        if (t < 0 || 3 * t + 2 >= surfaceTris.Length || surfaceNormals.Length == 0) return hit.normal;
        var b = hit.barycentricCoordinate;
        var n = surfaceNormals[surfaceTris[3 * t]] * b.x + surfaceNormals[surfaceTris[3 * t + 1]] * b.y
            + surfaceNormals[surfaceTris[3 * t + 2]] * b.z;
        n = n.magnitude > 0.00001f ? n.normalized : Vector3.zero;
        return hit.collider != null ? hit.collider.transform.TransformDirection(n) : n;
    }

    Image?[] Rings() => new[]
    {
        RingOf(probeHandlerImagePosition), RingOf(rotationHandlerImagePosition), RingOf(rollHandlerImagePosition),
    };

    static Image? RingOf(RectTransform? handle) => handle?.Find("ring")?.GetComponent<Image>();

    void EaseHandleColours(float deltaTime)
    {
        if (!isProbeHandlersActive) return;
        float k = Mathf.Clamp(10f * deltaTime, 0f, 1f);
        Ease(RingOf(probeHandlerImagePosition), probeHandlerTargetColor, k);
        Ease(RingOf(rotationHandlerImagePosition), rotationHandlerTargetColor, k);
        Ease(RingOf(rollHandlerImagePosition), rollHandlerTargetColor, k);
    }

    static void Ease(Image? ring, Color target, float k)
    {
        if (ring != null) ring.color = ring.color + (target - ring.color) * k;
    }

    void LayoutHandles()
    {
        if (probe == null || visualizationCamera == null || visualizerCanvas == null) return;
        if (probeHandlerImagePosition == null || rotationHandlerImagePosition == null || rollHandlerImagePosition == null) return;
        var v = visualizationCamera.WorldToViewportPoint(probe.position);
        var size = visualizerCanvas.rect.size;
        var move = new Vector2((v.x - 0.5f) * size.x, (v.y - 0.5f) * size.y - MoveHandleDrop);
        probeHandlerImagePosition.anchoredPosition = move;
        rotationHandlerImagePosition.anchoredPosition = move + new Vector2(-SideHandleOffset, 0);
        rollHandlerImagePosition.anchoredPosition = move + new Vector2(SideHandleOffset, 0);
    }

    /// <summary>The pointer in the handle canvas's local units, measured from its centre.</summary>
    Vector2 PointerOnCanvas(Vector2 pointer)
    {
        if (visualizerCanvas == null) return pointer;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(visualizerCanvas, pointer, null, out var local);
        return local - visualizerCanvas.rect.center;
    }

    void HandleProbeInput()
    {
        Vector2 pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0) && Input.touchCount <= 1) SelectHandle(pointer);
        TrackTissueTap(pointer);
        if (Input.GetMouseButtonUp(0)) ReleaseHandles();
        else if (isVolumeSelected) DragProbe(pointer);
        if (isRotationHandleSelected) RotateProbe(pointer);
        if (isRollHandleSelected) RollProbe(pointer);
    }

    void SelectHandle(Vector2 pointer)
    {
        if (IsOtherUiUnder(pointer)) return;
        var local = PointerOnCanvas(pointer);
        if (Hits(probeHandlerImagePosition, local))
        {
            Hold(ref probeHandlerTargetColor);
            if (simulationBoundsController != null) simulationBoundsController.targetAlpha = 1;
            isVolumeSelected = true;
            directionMarkController?.MarksActive(false);
        }
        else if (Hits(rotationHandlerImagePosition, local))
        {
            Hold(ref rotationHandlerTargetColor);
            isRotationHandleSelected = true;
            directionMarkController?.MarksActive(false);
            rotationStartPos = pointer;
        }
        else if (Hits(rollHandlerImagePosition, local))
        {
            Hold(ref rollHandlerTargetColor);
            isRollHandleSelected = true;
            directionMarkController?.MarksActive(false);
            rollStartPos = mousePosPrev = pointer;
        }
    }

    readonly List<RaycastResult> uiUnderPointer = new();

    /// <summary>A panel or button (anything of the screen's UI but the handles themselves) is the top-most thing under the pointer.</summary>
    bool IsOtherUiUnder(Vector2 pointer)
    {
        var events = EventSystem.current;
        if (events == null) return false;
        events.RaycastAll(new PointerEventData(events) { position = pointer }, uiUnderPointer);
        if (uiUnderPointer.Count == 0) return false;
        var top = uiUnderPointer[0].gameObject;
        return top != null && (visualizerCanvas == null || !top.transform.IsChildOf(visualizerCanvas));
    }

    static bool Hits(RectTransform? handle, Vector2 local) =>
        handle != null && (handle.anchoredPosition - local).magnitude < HandleHitRadius;

    /// <summary>The held handle's ring turns opaque; the other two fade out.</summary>
    void Hold(ref Color heldTarget)
    {
        probeHandlerTargetColor = rotationHandlerTargetColor = rollHandlerTargetColor = transparentWhite;
        heldTarget = HeldColor;
    }

    void ReleaseHandles()
    {
        isVolumeSelected = isRotationHandleSelected = isRollHandleSelected = false;
        isDragging = isRolling = isRotating = false;
        if (simulationBoundsController != null) simulationBoundsController.targetAlpha = 0;
        probeHandlerTargetColor = rotationHandlerTargetColor = rollHandlerTargetColor = IdleColor;
    }

    void DragProbe(Vector2 pointer)
    {
        if (probe == null || surfaceMeshCollider == null) return;
        var camera = Camera.main ?? visualizationCamera;
        if (camera == null) return;
        if (!surfaceMeshCollider.Raycast(camera.ScreenPointToRay(pointer), out var hit, float.PositiveInfinity)) return;
        if (!isDragging)
        {
            probeClickOffset = hit.point - probe.position;
            isDragging = true;
        }
        else
        {
            probe.position = hit.point - probeClickOffset;
        }
    }

    void RotateProbe(Vector2 pointer)
    {
        if (probe == null) return;
        var grab = rotationStartPos;
        if (!isRotating)
        {
            startRotation = probe.rotation;
            rotationStartPos = pointer;
            isRotating = true;
        }
        probe.rotation = startRotation * Quaternion.AngleAxis(RotationDegreesPerPixel * (pointer.x - grab.x), Vector3.up);
        // The tilt axis is the probe's world right vector read as local components (as the handle always did).
        probe.rotation = probe.rotation * Quaternion.AngleAxis(-RotationDegreesPerPixel * (pointer.y - grab.y), probe.right);
        LimitTilt();
    }

    /// <summary>Turns the probe back, about the axis it was tilted about, until its beam is at most <see cref="MaxTiltDegrees"/> from the skin's inward normal.</summary>
    void LimitTilt()
    {
        if (probe == null || surfaceMeshCollider == null) return;
        var ray = new Ray(probe.position - 50f * probe.forward, probe.forward);
        if (!surfaceMeshCollider.Raycast(ray, out var hit, 100f)) return;
        var inward = -SmoothedNormal(hit);
        if (inward.sqrMagnitude < 0.5f) return;
        var forward = probe.forward;
        if (Vector3.Angle(inward, forward) <= MaxTiltDegrees) return;
        var axis = Vector3.Cross(inward, forward);
        if (axis.sqrMagnitude < 1e-8f) return;
        var limited = Quaternion.AngleAxis(MaxTiltDegrees, axis.normalized) * inward;
        probe.rotation = Quaternion.FromToRotation(forward, limited) * probe.rotation;
    }

    void RollProbe(Vector2 pointer)
    {
        if (probe == null) return;
        var d = pointer - rollStartPos;
        if (d.magnitude > RollDeadZonePixels && (mousePosPrev - rollStartPos).magnitude > RollDeadZonePixels)
        {
            float a = Mathf.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            if (!isRolling)
            {
                startRollRotation = probe.rotation;
                rollOffset = a;
                isRolling = true;
            }
            probe.rotation = startRollRotation * Quaternion.AngleAxis(a - rollOffset, Vector3.forward);
        }
        mousePosPrev = pointer;
    }

    /// <summary>Two fingers on the sonogram half change the imaging depth: pinching deepens, spreading shallows.</summary>
    void HandleSonogramDepthTouch()
    {
        if (Input.touchCount == 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            if (!ScreenX.IsPinchOnSonogramHalf(t0, t1, Screen.width, Screen.height)) return;
            if (!changingDepth && (t0.phase == TouchPhase.Began || t1.phase == TouchPhase.Began))
                SetChangingDepth(true);
            else if (t0.phase == TouchPhase.Ended && t1.phase == TouchPhase.Ended)
                SetChangingDepth(false);
            if (changingDepth && (t0.phase == TouchPhase.Moved || t1.phase == TouchPhase.Moved))
            {
                float previous = ((t0.position - t0.deltaPosition) - (t1.position - t1.deltaPosition)).magnitude;
                float current = (t0.position - t1.position).magnitude;
                ApplyDepthChange((previous - current) * DepthPerPinchPixel);
            }
        }
        if (changingDepth && Input.touchCount == 0) SetChangingDepth(false);
    }

    void SetChangingDepth(bool value)
    {
        changingDepth = value;
        sceneOptions?.SetChangingDepth(value);
    }

    void ApplyDepthChange(float deltaDepth)
    {
        var usProbe = ultrasoundProbe != null ? ultrasoundProbe.GetComponent<UltrasoundProbe>() : FindObjectOfType<UltrasoundProbe>();
        if (usProbe != null) usProbe.RangeMax = usProbe.rangeMax + deltaDepth;
    }
}
