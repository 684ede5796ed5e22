using Engine;

namespace Trainer.SceneControl;

/// <summary>Turns the body in the desktop view while the horizontal keys are held, and back to its start on reset.</summary>
public sealed class RotateBody : MonoBehaviour
{
    /// <summary>Seconds a key press keeps the body turning.</summary>
    public const float TurnSeconds = 0.1f;
    /// <summary>Degrees per second at which a reset turns the body back.</summary>
    public const float ResetDegreesPerSecond = 250f;

    public float rotateRightTime;
    public float rotateLeftTime;
    public float rotationSpeed = 10;
    public Transform? Body;
    public Quaternion initiale_Rot = Quaternion.identity;
    public float resetTime;

    void Start() => initiale_Rot = transform.rotation;

    public void RotateRight() => rotateRightTime = 0.2f;

    public void RotateLeft() => rotateLeftTime = 0.2f;

    public void ResetBodyRot() => resetTime = 1;

    /// <summary>The horizontal input axis from the arrow keys (and A/D).</summary>
    static float HorizontalAxis() =>
        (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A) ? 1 : 0);

    void Update()
    {
        float dt = Time.deltaTime;
        if (resetTime > 0)
        {
            resetTime -= dt;
            transform.rotation = Quaternion.RotateTowards(transform.rotation, initiale_Rot, ResetDegreesPerSecond * dt);
            return;
        }
        float axis = HorizontalAxis();
        if (axis > 0.01f) rotateRightTime = TurnSeconds;
        else if (axis < -0.01f) rotateLeftTime = TurnSeconds;
        if (Body == null) return;
        if (rotateRightTime > 0)
        {
            rotateRightTime -= dt;
            Body.Rotate(0, 0, rotationSpeed, Space.Self);
        }
        else if (rotateLeftTime > 0)
        {
            rotateLeftTime -= dt;
            Body.Rotate(0, 0, -rotationSpeed, Space.Self);
        }
    }
}
