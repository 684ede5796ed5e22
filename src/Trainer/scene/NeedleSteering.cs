using Engine;
using Engine.UI;

namespace Trainer.SceneControl;

/// <summary>
/// Moves the practice needle from the keyboard while it is shown (and no text field has the keys): W and S
/// advance and withdraw it along its shaft, A and D slide its entry point across the body (−x, +x), Q and E
/// steepen and flatten it. The arrow keys stay with the probe. The needle pierces the surface at <see cref="entryPoint"/>, <see cref="angleDegrees"/> below the surface
/// plane, heading <see cref="headingDegrees"/> from +y towards +x; its tip is <see cref="insertionDepthMm"/>
/// along the shaft from the entry point.
/// </summary>
public sealed class NeedleSteering : MonoBehaviour
{
    public const string KeysHelp = "Needle: <b>W/S</b> advance and withdraw, <b>A/D</b> move the entry point, " +
        "<b>Q/E</b> steeper or flatter";
    public const float AdvanceMmPerSecond = 20f;
    public const float SlideMmPerSecond = 20f;
    public const float TurnDegreesPerSecond = 30f;
    public const float MinAngleDegrees = 10f, MaxAngleDegrees = 90f;

    public Vector3 entryPoint;
    public float angleDegrees = 45f;
    public float headingDegrees;
    public float insertionDepthMm;
    public Transform? shaft;
    public Transform? sliceShaft;

    void Update()
    {
        if (IsTyping()) return;
        float dt = Time.deltaTime;
        insertionDepthMm += Axis(KeyCode.W, KeyCode.S) * AdvanceMmPerSecond * dt;
        entryPoint.x += Axis(KeyCode.D, KeyCode.A) * SlideMmPerSecond * dt;
        angleDegrees += Axis(KeyCode.Q, KeyCode.E) * TurnDegreesPerSecond * dt;
        Apply();
    }

    static bool IsTyping() => EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() != null;

    static float Axis(KeyCode positive, KeyCode negative) => (Input.GetKey(positive) ? 1 : 0) - (Input.GetKey(negative) ? 1 : 0);

    /// <summary>Clamps the pose to a needle that stays in its hub and places the parts.</summary>
    public void Apply()
    {
        insertionDepthMm = Mathf.Clamp(insertionDepthMm, 0f, NeedleModel.ShaftLengthMm);
        angleDegrees = Mathf.Clamp(angleDegrees, MinAngleDegrees, MaxAngleDegrees);
        transform.position = entryPoint;
        // Heading 0 runs along +y; tilting by the angle about the needle's right axis points the tip into the body (−z).
        transform.rotation = Quaternion.AngleAxis(headingDegrees, Vector3.back) * Quaternion.LookRotation(Vector3.up, Vector3.forward)
            * Quaternion.AngleAxis(angleDegrees, Vector3.right);
        var centre = new Vector3(0, 0, insertionDepthMm - NeedleModel.ShaftLengthMm / 2);
        if (shaft != null) shaft.localPosition = centre;
        if (sliceShaft != null) sliceShaft.localPosition = centre;
    }

    /// <summary>World position of the needle's tip.</summary>
    public Vector3 Tip => transform.position + transform.forward * insertionDepthMm;
}
