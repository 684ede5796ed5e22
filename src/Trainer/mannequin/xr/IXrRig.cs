using Engine;

namespace Trainer.Mannequin.Xr;

/// <summary>
/// The head set and its two controllers as the mannequin room sees them. A headset runtime implements it with its
/// tracked poses and buttons; <see cref="SimulatedXrRig"/> drives it from the mouse and keyboard.
/// </summary>
public interface IXrRig
{
    /// <summary>Reads the devices for this frame; the properties below then hold this frame's values.</summary>
    void Poll(float deltaSeconds);

    XrPose head { get; }
    XrPose leftHand { get; }
    /// <summary>The right controller, which carries the probe.</summary>
    XrPose rightHand { get; }
    /// <summary>The right controller's pointer ray.</summary>
    Ray pointer { get; }

    bool GetButton(XrButton button);
    bool GetButtonDown(XrButton button);
    bool GetButtonUp(XrButton button);
}
