using Engine;
using Engine.UI;

namespace Trainer.SceneControl;

/// <summary>
/// Desktop gizmo control of the probe. In translation mode a drag that starts on the move gizmo (an object
/// tagged "Orientation Marker") slides <see cref="probeHandler"/> along the camera's right and up axes with its
/// height kept, inside the x and z limits. In rotation mode hovering an axis marker ("X", "Y" or "Z") shows its
/// circle, and a drag that starts on it turns the handler about the scene's up axis, its forward or its right
/// axis. The buttons turn it the same way, signed by the camera rig's inversion factors.
/// </summary>
public sealed class ProbeController : MonoBehaviour
{
    public const string MarkerTag = "Orientation Marker";
    public const float DegreesPerAxisSecond = 300f;
    public const float TranslateCastRadius = 0.1f, RotateCastRadius = 0.01f;

    public Transform? probeHandler;
    public Camera? mainCamera;
    public CameraFollow? cameraFollow;
    public RotationAxe rotationAxe = RotationAxe.RotationX;
    public int layerMask = Physics.DefaultRaycastLayers;
    public float minX = float.NegativeInfinity, maxX = float.PositiveInfinity;
    public float minZ = float.NegativeInfinity, maxZ = float.PositiveInfinity;

    /// <summary>Scene units the probe slides per mouse-axis unit and second (1 for a scene in metres, more in millimetres).</summary>
    public float translationSpeed = 1f;

    public bool showAllRotationAxis;
    public bool X = true, Y, Z;
    public GameObject? CircleX, CircleY, CircleZ;
    public GameObject? Translate_Gizmo, Rotate_Gizmo;
    public bool Translation_selected = true;
    public bool Rotatation_selected;
    public GameObject? Selected_Translate, Selected_Rotate, Selected_X, Selected_Y, Selected_Z;
    public Toggle? AllRotation_Toggle, FullScreen_Toggle;
    public GameObject? AllRotation_Button, RotationX_Button, RotationY_Button, RotationZ_Button;

    bool MoveToolSelected;
    GameObject? hitObject;
    readonly MouseAxes mouse = new();

    Transform Handler => probeHandler != null ? probeHandler : transform;

    /// <summary>Whether a drag on the gizmo is moving or turning the probe.</summary>
    public bool isDragging => MoveToolSelected;

    void Update()
    {
        var axes = mouse.Read();
        if (Input.GetMouseButtonUp(0)) MoveToolSelected = false;
        if (Translation_selected) Translate(axes);
        else if (Rotatation_selected) Rotate(axes);
    }

    bool Cast(float radius, out RaycastHit hit)
    {
        hit = default;
        if (mainCamera == null) return false;
        return Physics.SphereCast(mainCamera.ScreenPointToRay(Input.mousePosition), radius, out hit, Mathf.Infinity, layerMask);
    }

    static bool IsMarker(GameObject? go) => go != null && go.CompareTag(MarkerTag);

    void Translate(Vector2 axes)
    {
        if (Input.GetMouseButtonDown(0) && Cast(TranslateCastRadius, out var hit) && IsMarker(hit.collider?.gameObject))
        {
            MoveToolSelected = true;
            hitObject = hit.collider!.gameObject;
        }
        if (!MoveToolSelected || !Input.GetMouseButton(0) || mainCamera == null) return;
        var view = mainCamera.transform;
        var move = (view.right * axes.x + view.up * axes.y) * (Time.deltaTime * translationSpeed);
        move.y = 0f;
        var position = Handler.position + move;
        position.x = Mathf.Clamp(position.x, minX, maxX);
        position.z = Mathf.Clamp(position.z, minZ, maxZ);
        Handler.position = position;
    }

    void Rotate(Vector2 axes)
    {
        if (!Input.GetMouseButton(0) || hitObject == null)
        {
            if (!Cast(RotateCastRadius, out var hit))
            {
                MoveToolSelected = false;
                hitObject = null;
                ShowCircles(null);
            }
            else if (IsMarker(hit.collider?.gameObject))
            {
                var marker = hit.collider!.gameObject;
                if (AxisOf(marker.name) is { } axis)
                {
                    hitObject = marker;
                    ShowCircles(axis);
                }
            }
            else
            {
                hitObject = null;
                ShowCircles(null);
            }
        }
        if (Input.GetMouseButtonDown(0) && hitObject != null && AxisOf(hitObject.name) is { } pressed)
        {
            rotationAxe = pressed;
            MoveToolSelected = true;
        }
        if (MoveToolSelected && Input.GetMouseButton(0)) Turn(axes.x * Time.deltaTime * DegreesPerAxisSecond);
    }

    static RotationAxe? AxisOf(string name) => name switch
    {
        "X" => RotationAxe.RotationX,
        "Y" => RotationAxe.RotationY,
        "Z" => RotationAxe.RotationZ,
        _ => null,
    };

    /// <summary>Only the hovered axis's circle; without one, all three or the selected axis's.</summary>
    void ShowCircles(RotationAxe? hovered)
    {
        bool Shown(RotationAxe axis) => hovered is { } h ? h == axis : showAllRotationAxis || rotationAxe == axis;
        CircleX?.SetActive(Shown(RotationAxe.RotationX));
        CircleY?.SetActive(Shown(RotationAxe.RotationY));
        CircleZ?.SetActive(Shown(RotationAxe.RotationZ));
    }

    Vector3 AxisVector(RotationAxe axis) => axis switch
    {
        RotationAxe.RotationX => Vector3.up,
        RotationAxe.RotationY => Handler.forward,
        _ => Handler.right,
    };

    void Turn(float degrees) => Handler.Rotate(AxisVector(rotationAxe), degrees, Space.World);

    /// <summary>A rotation button held: turns about the selected axis in <paramref name="direction"/>, as the camera sees it.</summary>
    public void RotateHandler(int direction)
    {
        int inversion = cameraFollow == null ? 1 : rotationAxe switch
        {
            RotationAxe.RotationX => cameraFollow.invertRotationX,
            RotationAxe.RotationY => cameraFollow.invertRotationY,
            _ => cameraFollow.invertRotationZ,
        };
        Turn(direction * inversion * Time.deltaTime * DegreesPerAxisSecond);
    }

    public void ShowTranslate() => SetMode(translate: true);

    public void ShowRotation() => SetMode(translate: false);

    void SetMode(bool translate)
    {
        Translation_selected = translate;
        Rotatation_selected = !translate;
        Translate_Gizmo?.SetActive(translate);
        Rotate_Gizmo?.SetActive(!translate);
        Selected_Translate?.SetActive(translate);
        Selected_Rotate?.SetActive(!translate);
        MoveToolSelected = false;
        hitObject = null;
    }

    /// <summary>Rotation mode about axis 0, 1 or 2 (X, Y, Z); another value only switches the mode.</summary>
    public void SelectRotAxis(int axis)
    {
        ShowRotation();
        if (axis is < 0 or > 2) return;
        rotationAxe = (RotationAxe)axis;
        X = axis == 0;
        Y = axis == 1;
        Z = axis == 2;
        Selected_X?.SetActive(X);
        Selected_Y?.SetActive(Y);
        Selected_Z?.SetActive(Z);
        ShowCircles(null);
    }

    /// <summary>The all-axes toggle: its button instead of the three axis buttons, or back (then X in rotation mode).</summary>
    public void ShowAllRotationAxis()
    {
        showAllRotationAxis = AllRotation_Toggle != null && AllRotation_Toggle.isOn;
        AllRotation_Button?.SetActive(showAllRotationAxis);
        RotationX_Button?.SetActive(!showAllRotationAxis);
        RotationY_Button?.SetActive(!showAllRotationAxis);
        RotationZ_Button?.SetActive(!showAllRotationAxis);
        if (!showAllRotationAxis && Rotatation_selected) SelectRotAxis(0);
        else ShowCircles(null);
    }

    public void FullScreen()
    {
        if (FullScreen_Toggle != null && FullScreen_Toggle.isOn) Screen.SetResolution(1920, 1080, true);
        else Screen.SetResolution(1600, 900, false);
    }

    public bool IsRotatation_selected() => Rotatation_selected;
}
