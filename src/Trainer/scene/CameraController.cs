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
        if (usGame != null && usGame.gameObject.name.Contains("Cardiac")) orbit = new Vector2(89, 180);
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
    public void ResetOrbit()
    {
        orbitResetFlag = true;
        orbitResetTimer = 0;
    }

    void Update()
    {
        if (visualizerCamera != null)
            visualizerCamera.rect = Screen.width > Screen.height ? new Rect(0, 0, 0.5f, 1) : new Rect(0, 0, 1, BodyViewportHeight());
        if (orbitResetFlag)
        {
            orbit += (new Vector2(0, 180) - orbit) * Mathf.Clamp(orbitResetTimer, 0, 1);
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
