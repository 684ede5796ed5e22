using Engine;

namespace Trainer.Mannequin.Xr;

/// <summary>
/// A head set simulated with the mouse and keyboard, for a desktop without a headset runtime. The head walks
/// (W/A/S/D, R/F up and down) and turns (arrow keys, or the right mouse button dragged). Tab switches the right
/// hand between pointing and holding the probe: pointing, the ray follows the mouse and the left button is the
/// trigger; holding the probe, the left button held over the body lays the probe on the skin there, Z/X roll it,
/// C/V tilt it and B/N rock it. T tests the probe, E and Q go to the next and previous step, G starts the guide.
/// </summary>
public sealed class SimulatedXrRig : IXrRig
{
    public const float WalkMmPerSecond = 600, TurnDegreesPerSecond = 60, MouseDegreesPerPixel = 0.2f, ProbeTurnDegreesPerSecond = 45;
    public const float PointerReachMm = 3000;

    public readonly Camera headCamera;
    /// <summary>The patient model: its +y (the patient's head) orients a probe laid on the skin.</summary>
    public Transform? patient;
    /// <summary>Layers the probe is laid onto (the body surface).</summary>
    public int bodyLayerMask;

    public Vector3 headPosition;
    public float headYawDegrees, headPitchDegrees;
    public bool holdingProbe;
    /// <summary>The probe's roll, tilt and rock from the skin's frame (degrees).</summary>
    public float rollDegrees, tiltDegrees, rockDegrees;

    XrPose probeOnSkin;
    Vector3 skinPoint, skinNormal = Vector3.up;
    bool hasSkinPoint;
    Vector3 lastMouse;

    public SimulatedXrRig(Camera headCamera, Vector3 headPosition, float headYawDegrees, float headPitchDegrees)
    {
        this.headCamera = headCamera;
        this.headPosition = headPosition;
        this.headYawDegrees = headYawDegrees;
        this.headPitchDegrees = headPitchDegrees;
        probeOnSkin = new XrPose(headPosition, Quaternion.identity);
    }

    public XrPose head => new(headPosition, HeadRotation);
    public XrPose leftHand => new(headPosition + HeadRotation * new Vector3(-220, -350, 350), HeadRotation);
    public XrPose rightHand => holdingProbe || hasSkinPoint ? probeOnSkin : new XrPose(headPosition + HeadRotation * new Vector3(220, -350, 350), HeadRotation);
    public Ray pointer { get; private set; }

    Quaternion HeadRotation => Quaternion.Euler(headPitchDegrees, headYawDegrees, 0);

    public bool GetButton(XrButton button) => button switch
    {
        XrButton.Trigger => !holdingProbe && Input.GetMouseButton(0),
        _ => Input.GetKey(KeyOf(button)),
    };

    public bool GetButtonDown(XrButton button) => button switch
    {
        XrButton.Trigger => !holdingProbe && Input.GetMouseButtonDown(0),
        _ => Input.GetKeyDown(KeyOf(button)),
    };

    public bool GetButtonUp(XrButton button) => button switch
    {
        XrButton.Trigger => Input.GetMouseButtonUp(0),
        _ => Input.GetKeyUp(KeyOf(button)),
    };

    static KeyCode KeyOf(XrButton button) => button switch
    {
        XrButton.Test => KeyCode.T,
        XrButton.NextStep => KeyCode.E,
        XrButton.PreviousStep => KeyCode.Q,
        _ => KeyCode.G,
    };

    public void Poll(float deltaSeconds)
    {
        if (Input.GetKeyDown(KeyCode.Tab)) holdingProbe = !holdingProbe;
        MoveHead(deltaSeconds);
        headCamera.transform.SetPositionAndRotation(headPosition, HeadRotation);
        pointer = headCamera.ScreenPointToRay(Input.mousePosition);
        if (holdingProbe) MoveProbe(deltaSeconds);
    }

    void MoveHead(float dt)
    {
        float Axis(KeyCode plus, KeyCode minus) => (Input.GetKey(plus) ? 1 : 0) - (Input.GetKey(minus) ? 1 : 0);
        headYawDegrees += Axis(KeyCode.RightArrow, KeyCode.LeftArrow) * TurnDegreesPerSecond * dt;
        headPitchDegrees -= Axis(KeyCode.UpArrow, KeyCode.DownArrow) * TurnDegreesPerSecond * dt;
        var mouse = Input.mousePosition;
        if (Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1))
        {
            headYawDegrees += (mouse.x - lastMouse.x) * MouseDegreesPerPixel;
            headPitchDegrees -= (mouse.y - lastMouse.y) * MouseDegreesPerPixel;
        }
        lastMouse = mouse;
        headPitchDegrees = Mathf.Clamp(headPitchDegrees, -89, 89);
        var flat = Quaternion.Euler(0, headYawDegrees, 0);
        headPosition += flat * new Vector3(Axis(KeyCode.D, KeyCode.A), Axis(KeyCode.R, KeyCode.F), Axis(KeyCode.W, KeyCode.S)) * (WalkMmPerSecond * dt);
    }

    void MoveProbe(float dt)
    {
        float Axis(KeyCode plus, KeyCode minus) => (Input.GetKey(plus) ? 1 : 0) - (Input.GetKey(minus) ? 1 : 0);
        rollDegrees += Axis(KeyCode.X, KeyCode.Z) * ProbeTurnDegreesPerSecond * dt;
        tiltDegrees += Axis(KeyCode.V, KeyCode.C) * ProbeTurnDegreesPerSecond * dt;
        rockDegrees += Axis(KeyCode.N, KeyCode.B) * ProbeTurnDegreesPerSecond * dt;
        if (Input.GetMouseButton(0) && Physics.Raycast(pointer, out var hit, PointerReachMm, bodyLayerMask))
        {
            skinPoint = hit.point;
            skinNormal = hit.normal;
            hasSkinPoint = true;
        }
        if (hasSkinPoint) probeOnSkin = new XrPose(skinPoint, ProbeRotation(skinNormal));
    }

    /// <summary>Beam into the skin, the probe's y toward the patient's head, then the roll, tilt and rock.</summary>
    Quaternion ProbeRotation(Vector3 normal)
    {
        var headward = patient != null ? patient.up : Vector3.forward;
        var onSkin = Quaternion.LookRotation(-normal, headward);
        return onSkin * Quaternion.AngleAxis(rollDegrees, Vector3.forward) * Quaternion.AngleAxis(tiltDegrees, Vector3.right)
            * Quaternion.AngleAxis(rockDegrees, Vector3.up);
    }

    /// <summary>Puts the probe at a pose (a test or a demonstration standing in for the tracked hand).</summary>
    public void PlaceProbe(XrPose pose)
    {
        probeOnSkin = pose;
        hasSkinPoint = true;
    }
}
