/*
 * Polls the current phone link every frame and turns its server, pairing and control mode into
 * four lines of dialog text, skipping any text field that was not assigned.
 */
using Engine;
using Engine.UI;
using Trainer.Platform.Phone;
using Trainer.SceneControl;

namespace Trainer.App;

/// <summary>Keeps the phone dialog's address, code and state lines up to date while it is open.</summary>
public sealed class PhoneProbePanel : MonoBehaviour
{
    public Visualizer? visualizer;
    public Text? addressText;
    public Text? codeText;
    public Text? certificateText;
    public Text? statusText;

    void Update()
    {
        // Read afresh each frame, so a link that appears, changes or goes away shows without any
        // event.
        var link = PhoneLink.current;
        var server = link?.server;
        Set(addressText, server != null ? server.pageAddress.ToString() : "");
        Set(codeText, server != null ? "Code " + server.pairing.code : "");
        // The pattern fails for a missing server as well as an empty fingerprint, and either one
        // clears the line.
        Set(certificateText, server is { certificateFingerprint.Length: > 0 }
            ? "The browser will warn about the page's certificate: accept it if it begins " + server.certificateFingerprint
            : "");
        Set(statusText, Status(link, server));
    }

    /// <summary>
    /// The first match wins, from no link through an unpaired phone to the control mode; tracker
    /// mode is tested before gyro mode, so it decides when both are on.
    /// </summary>
    string Status(PhoneLink? link, PhoneProbeServer? server)
    {
        if (link == null) return "";
        if (server == null) return link.problem;
        if (!server.pairing.isPaired) return "Waiting for a phone…";
        if (visualizer == null) return "Phone paired.";
        if (visualizer.useTrackerBasedProbeControl)
            return visualizer.isArModePaused ? "Tracking paused: the probe stays." : "The phone turns the probe; drag on its pad to slide it.";
        if (visualizer.useGyroBasedProbeControl) return "The phone turns the probe.";
        return "Phone paired: choose gyro mode or tracker mode (Start) to let it move the probe.";
    }

    static void Set(Text? text, string value)
    {
        // Assigns only on a real change, as this runs every frame.
        if (text != null && text.text != value) text.text = value;
    }
}
