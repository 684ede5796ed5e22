using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Case;
using Trainer.Games;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// The orbiting camera of the 3-D view: a drag on the body half orbits, a pinch (or the wheel) on it zooms,
/// and the camera leaves the gestures alone while a probe handle is held or the sonogram depth is changing.
/// </summary>
public sealed class CameraController : MonoBehaviour
{
    /// <summary>Degrees of orbit per pixel of drag.</summary>
    public const float OrbitDegreesPerPixel = 0.2f;

    public Vector2 orbit = new(30, 245);
    public Vector2 shapeOrbit;
    public float distance = 400;
    public Vector2 prevMousePos;
    public bool previouslyOnOtherSide;
    public bool isRotating;
    public bool zoomFlag;
    public Camera? visualizerCamera;
    public Vector2 touchZeroPrevPos;
    public Vector2 touchOnePrevPos;
    public float prevTouchDeltaMag;
    public SceneOptions? sceneOptions;
    public float zoomMax = 900;
    public float zoomMin = 150;
    public bool orbitResetFlag;
    public float orbitResetTimer;
    public float cameraCenterYOffset;
    public Visualizer? visualizer;
    public ArProbeMode arProbeMode;
    public UsGame? usGame;
    public float distanceTraveledDuringRotation;

    /// <summary>Games whose name holds this text are cardiac games and start with the camera facing the chest.</summary>
    public const string CardiacGameNamePart = "Cardiac";

    /// <summary>
    /// The cardiac games' start orbit: in front of the patient, a little from above, so the chest and the probe on
    /// it face the learner. (Looking straight down the body's long axis, as a view onto a patient lying on a
    /// bed would, shows only the top of the head and the shoulders here, where the patient stands with y up.)
    /// </summary>
    public static readonly Vector2 CardiacOrbit = new(15, 180);

    void Awake()
    {
        visualizerCamera ??= GetComponent<Camera>();
        visualizer ??= FindObjectOfType<Visualizer>();
    }

    void Start()
    {
        usGame ??= FindObjectOfType<UsGame>();
        sceneOptions ??= FindObjectOfType<SceneOptions>();
        arProbeMode = usGame?.arProbeMode ?? ArProbeMode.Default;
        orbit = arProbeMode == ArProbeMode.Bedside ? new Vector2(30, 190) : new Vector2(30, 155);
        if (usGame != null && usGame.gameObject.name.Contains(CardiacGameNamePart)) orbit = CardiacOrbit;
        var ctData = usGame?.ctDataPrefab;
        if (ctData != null)
        {
            cameraCenterYOffset = ctData.cameraCenterYOffset;
            distance = ctData.preferredCameraDistance;
        }
        PlaceCamera();
    }

    /// <summary>Puts the camera on its orbit: around (0, y offset, 0), <see cref="distance"/> back from the centre.</summary>
    public void PlaceCamera()
    {
        transform.position = new Vector3(0, cameraCenterYOffset, 0);
        transform.rotation = Quaternion.Euler(orbit.x, orbit.y, 0);
        transform.position -= transform.forward * distance;
        if (arProbeMode == ArProbeMode.Bedside) transform.RotateAround(Vector3.zero, Vector3.right, 90);
    }

    /// <summary>Starts the animation that swings the camera back to the front view.</summary>
    public void ResetOrbit() => SwingTo(new Vector2(0, 180));

    /// <summary>Where the orbit animation ends.</summary>
    public Vector2 orbitTarget = new(0, 180);
    /// <summary>The orbit before the camera turned to a cut, to return to when the cut ends (null: no cut shown).</summary>
    public Vector2? orbitBeforeCut;

    /// <summary>
    /// How far (degrees) the view of a cut stays off the cut plane's normal, toward the view it came from, so the
    /// section is seen with the organs around it rather than flat on.
    /// </summary>
    public const float CutViewObliqueDegrees = 35f;
    /// <summary>The orbit's pitch stays inside ± this (degrees), short of looking straight up or down.</summary>
    public const float MaxPitchDegrees = 85f;

    /// <summary>Starts the animation that swings the camera to the given orbit (pitch, yaw in degrees).</summary>
    public void SwingTo(Vector2 target)
    {
        orbitTarget = target;
        orbitResetFlag = true;
        orbitResetTimer = 0;
    }

    /// <summary>
    /// The cut button's companion: while tissues are cut, the camera turns to look from the removed side onto the
    /// section (along <paramref name="keptSideNormal"/>, a little oblique); when the cut ends it swings back.
    /// </summary>
    public void ShowCrossSection(bool isCut, Vector3 keptSideNormal)
    {
        if (arProbeMode != ArProbeMode.Default) return;
        if (!isCut)
        {
            if (orbitBeforeCut is { } before) SwingTo(before);
            orbitBeforeCut = null;
            return;
        }
        orbitBeforeCut ??= orbit;
        var from = Quaternion.Euler(orbitBeforeCut.Value.x, orbitBeforeCut.Value.y, 0) * Vector3.forward;
        var normal = keptSideNormal.normalized;
        var across = from - Vector3.Dot(from, normal) * normal;
        var oblique = Mathf.Tan(CutViewObliqueDegrees * Mathf.Deg2Rad);
        var view = across.sqrMagnitude > 1e-6f ? (normal + across.normalized * oblique).normalized : normal;
        SwingTo(OrbitLookingAlong(view, orbit.y));
    }

    /// <summary>The orbit (pitch, yaw) whose camera looks along <paramref name="direction"/>; the yaw is the turn nearest <paramref name="nearYaw"/>.</summary>
    public static Vector2 OrbitLookingAlong(Vector3 direction, float nearYaw)
    {
        var d = direction.normalized;
        float pitch = Mathf.Clamp(Mathf.Asin(Mathf.Clamp(-d.y, -1, 1)) * Mathf.Rad2Deg, -MaxPitchDegrees, MaxPitchDegrees);
        float yaw = Mathf.Atan2(d.x, d.z) * Mathf.Rad2Deg;
        yaw += 360f * Mathf.Round((nearYaw - yaw) / 360f);
        return new Vector2(pitch, yaw);
    }

    void Update()
    {
        if (visualizerCamera != null)
            visualizerCamera.rect = Screen.width > Screen.height ? new Rect(0, 0, 0.5f, 1) : new Rect(0, 0, 1, BodyViewportHeight());
        if (orbitResetFlag)
        {
            orbit += (orbitTarget - orbit) * Mathf.Clamp(orbitResetTimer, 0, 1);
            orbitResetTimer += Time.deltaTime;
            if (orbitResetTimer >= 1) orbitResetFlag = false;
            PlaceCamera();
        }
        if (visualizer != null && (visualizer.isVolumeSelected || visualizer.isRotationHandleSelected || visualizer.isRollHandleSelected))
        {
            previouslyOnOtherSide = true;
        }
        else
        {
            if (sceneOptions == null || sceneOptions.IsZoomPossible()) HandleZoom();
            else previouslyOnOtherSide = true;
            if (zoomFlag || (sceneOptions != null && !sceneOptions.IsCameraRotatePossible())) previouslyOnOtherSide = true;
            else HandleRotation();
        }
        if (Input.GetMouseButtonUp(0)) isRotating = false;
    }

    /// <summary>The bottom part of the screen up to the middle of the safe area (the whole screen is safe on a desktop).</summary>
    static float BodyViewportHeight() => 0.5f;

    /// <summary>A press on a button or panel of the screen belongs to that control, not to the camera.</summary>
    static bool IsPointerOverControl() => EventSystem.current != null && EventSystem.current.IsPointerOverGameObject();

    void HandleZoom()
    {
        if (Input.touchCount == 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            if (ScreenX.IsPinchOnSonogramHalf(t0, t1, Screen.width, Screen.height)) return;
            if (!zoomFlag && (t0.phase == TouchPhase.Began || t1.phase == TouchPhase.Began))
            {
                zoomFlag = true;
            }
            else if (zoomFlag && t0.phase == TouchPhase.Ended && t1.phase == TouchPhase.Ended)
            {
                zoomFlag = false;
            }
            if (zoomFlag && (t0.phase == TouchPhase.Moved || t1.phase == TouchPhase.Moved))
            {
                touchZeroPrevPos = t0.position - t0.deltaPosition;
                touchOnePrevPos = t1.position - t1.deltaPosition;
                prevTouchDeltaMag = (touchZeroPrevPos - touchOnePrevPos).magnitude;
                float current = (t0.position - t1.position).magnitude;
                distance = Mathf.Clamp(distance + prevTouchDeltaMag - current, zoomMin, zoomMax);
                PlaceCamera();
            }
        }
        if (zoomFlag && Input.touchCount == 0) zoomFlag = false;
    }

    void HandleRotation()
    {
        Vector2 pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0) && !ScreenX.IsOnSonogramHalf(pointer, Screen.width, Screen.height) && !IsPointerOverControl())
        {
            sceneOptions?.SwitchOffStudentsAndCrossSectionsToggles();
            isRotating = true;
            prevMousePos = pointer;
            distanceTraveledDuringRotation = 0;
        }
        if (Input.GetMouseButton(0) && isRotating)
        {
            if (previouslyOnOtherSide)
            {
                previouslyOnOtherSide = false;
                prevMousePos = pointer;
            }
            var d = pointer - prevMousePos;
            if (Input.GetKey(KeyCode.LeftShift))
            {
                shapeOrbit.x += -OrbitDegreesPerPixel * d.y;
                shapeOrbit.y += OrbitDegreesPerPixel * d.x;
            }
            else
            {
                if (transform.up.z < 0) d.x = -d.x;
                orbit.x += -OrbitDegreesPerPixel * d.y;
                orbit.y += OrbitDegreesPerPixel * d.x;
            }
            distanceTraveledDuringRotation += d.magnitude;
            prevMousePos = pointer;
        }
        distance = Mathf.Clamp(distance, zoomMin, zoomMax);
        PlaceCamera();
        if (usGame?.ctDataPrefab != null && usGame.ctDataPrefab.initVolumeFromShape)
        {
            var tissue = FindObjectOfType<Tissue>();
            if (tissue?.transform.parent != null)
                tissue.transform.parent.rotation = Quaternion.Euler(shapeOrbit.x, 0, -shapeOrbit.y);
        }
        if (Input.GetMouseButtonUp(0)) isRotating = false;
    }
}
