using Engine;
using Trainer.Platform.Phone;

namespace Trainer.SceneControl;

/// <summary>
/// Moves the probe from the paired phone. In gyro mode the probe turns as the phone turns; in the AR probe
/// mode (unless paused) it also slides over the skin as the phone's pad is dragged. Turning is relative: the
/// phone's attitude when steering begins (or on "recentre") stands for the probe's attitude then, and each
/// later turn of the phone, read in the scene's frame, turns the probe by the same rotation about its own axes.
/// </summary>
public sealed class PhoneProbeSteering : MonoBehaviour
{
    /// <summary>Trainer screen pixels per CSS pixel of a drag on the phone's pad.</summary>
    public const float DragScale = 1f;

    public Visualizer? visualizer;

    public bool isSteering;
    public Quaternion probeAnchor = Quaternion.identity;
    public Quaternion phoneAnchor = Quaternion.identity;
    bool anchored;
    /// <summary>The number of the phone orientation the probe shows (see <see cref="PhoneProbeInput.orientationNumber"/>).</summary>
    public long appliedOrientationNumber = -1;

    void Update()
    {
        var inbox = PhoneLink.current?.server?.inbox;
        if (visualizer == null || visualizer.probe == null) return;
        if (inbox == null)
        {
            if (visualizer.probeFollowsPairedDevice) visualizer.probeFollowsPairedDevice = false;
            return;
        }
        var input = inbox.Take();
        if (visualizer.probeFollowsPairedDevice != input.paired) visualizer.probeFollowsPairedDevice = input.paired;
        bool tracker = visualizer.useTrackerBasedProbeControl && !visualizer.isArModePaused;
        bool steering = input.paired && (tracker || visualizer.useGyroBasedProbeControl && !visualizer.useTrackerBasedProbeControl);
        if (steering != isSteering) anchored = false;
        isSteering = steering;
        if (!steering) return;
        var probe = visualizer.probe;
        if (input.hasOrientation)
        {
            var phone = GyroController.ToSceneFrame(PhoneAttitude.FromDeviceOrientation(input.alpha, input.beta, input.gamma));
            if (!anchored || input.recentre)
            {
                probeAnchor = probe.rotation;
                phoneAnchor = phone;
                anchored = true;
            }
            else if (input.orientationNumber != appliedOrientationNumber)
            {
                probe.rotation = probeAnchor * Quaternion.Inverse(phoneAnchor) * phone;
            }
            appliedOrientationNumber = input.orientationNumber;
        }
        if (tracker && (input.dragX != 0 || input.dragY != 0))
            visualizer.SlideProbeOnScreen(new Vector2((float)input.dragX, (float)-input.dragY) * DragScale);
    }
}
