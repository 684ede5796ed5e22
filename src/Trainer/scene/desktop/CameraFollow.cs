using Engine;

namespace Trainer.SceneControl;

/// <summary>
/// Desktop camera rig: the main camera is its first child. The secondary mouse button held orbits the rig
/// (rotY clamped between <see cref="clampAngleDown"/> and <see cref="clampAngleTop"/>), the wheel narrows or
/// widens the camera's field of view, and the rig moves toward the followed object at <see cref="speed"/>.
/// The inversion factors tell the probe's rotation buttons which side the camera looks from.
/// </summary>
public sealed class CameraFollow : MonoBehaviour
{
    public const float StartRotY = 80f, StartRotX = 180f;

    public Transform? CameraFollowObj;
    public float clampAngleDown = -20f;
    public float clampAngleTop = 45f;
    public float inputSensitivity = 150f;
    public float Yoffset = 0.5f;
    public float speed = 5f;
    public float zoomSpeed = 10f;
    public int invertRotationX = 1;
    public int invertRotationY = -1;
    public int invertRotationZ = 1;
    public bool disableHeightFollow;

    /// <summary>Orbit angles in degrees.</summary>
    public float rotX, rotY;

    /// <summary>While set, the rig keeps <see cref="fixedAngles"/> instead of the orbit.</summary>
    public bool useFixedAngles;
    public Vector3 fixedAngles;

    readonly MouseAxes mouse = new();

    Camera? FollowingCamera => transform.childCount > 0 ? transform.GetChild(0).GetComponent<Camera>() : null;

    void Start()
    {
        rotY = StartRotY;
        rotX = StartRotX;
    }

    /// <summary>The start angles, applied at once.</summary>
    public void ResetCamRotation()
    {
        rotY = StartRotY;
        rotX = StartRotX;
        ApplyRotation();
    }

    void Update()
    {
        var axes = mouse.Read();
        var camera = FollowingCamera;
        if (camera != null && CameraFollowObj != null)
        {
            invertRotationX = camera.transform.position.z < CameraFollowObj.position.z ? 1 : -1;
            invertRotationZ = camera.transform.position.x < CameraFollowObj.position.x ? 1 : -1;
        }
        if (CameraFollowObj == null || !Input.GetMouseButton(1)) return;
        rotX += axes.x * inputSensitivity * Time.deltaTime;
        rotY = Mathf.Clamp(rotY - axes.y * inputSensitivity * Time.deltaTime, clampAngleDown, clampAngleTop);
        ApplyRotation();
    }

    void ApplyRotation() => transform.rotation = useFixedAngles ? Quaternion.Euler(fixedAngles) : Quaternion.Euler(rotY, rotX, 0f);

    void LateUpdate()
    {
        var camera = FollowingCamera;
        var wheel = Input.mouseScrollDelta.y;
        if (camera != null)
        {
            if (wheel > 0.01f && camera.fieldOfView > 10f) camera.fieldOfView -= Time.deltaTime * zoomSpeed;
            else if (wheel < -0.01f && camera.fieldOfView < 90f) camera.fieldOfView += Time.deltaTime * zoomSpeed;
        }
        if (CameraFollowObj == null) return;
        var target = CameraFollowObj.position;
        target.y = disableHeightFollow ? 0f : target.y + Yoffset;
        transform.position = Vector3.MoveTowards(transform.position, target, speed * Time.deltaTime);
    }
}
