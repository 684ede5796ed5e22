using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;
using Engine.UI;

namespace Trainer.Broadcast;

/// <summary>
/// Starts and stops streaming this device's view: the session (announcer and stream) runs while started, the
/// start button shows while stopped and the stop button while started, and the status line shows the pairing
/// code and the viewer page's address that the receiving side needs.
/// </summary>
public class BroadcastController : MonoBehaviour
{
    public GameObject? session;
    public Button? startButton;
    public Button? stopButton;
    public Text? statusText;

    public const string StoppedText = "Not streaming. Start, then type the pairing code on the receiving PC.";

    public bool isBroadcasting => session != null && session.activeSelf;

    string lanAddress = "localhost";

    void Start() => Show();

    public void StartBroadcast()
    {
        lanAddress = LanAddress();
        session?.SetActive(true);
        Show();
    }

    public void StopBroadcast()
    {
        session?.SetActive(false);
        Show();
    }

    void Update() => Show();

    void Show()
    {
        startButton?.gameObject.SetActive(!isBroadcasting);
        stopButton?.gameObject.SetActive(isBroadcasting);
        if (statusText == null)
            return;
        var capture = session != null ? session.GetComponent<StreamCapture>() : null;
        statusText.text = !isBroadcasting || capture == null ? StoppedText
            : capture.failure is { } failure ? failure
            : capture.sender is { } sender ? StatusOf(sender)
            : StoppedText;
    }

    string StatusOf(StreamSender sender)
    {
        var watching = sender.viewerCount switch { 0 => "no receiver yet", 1 => "1 receiver watching", var n => $"{n} receivers watching" };
        var page = sender.viewerPort > 0 ? $"\nIn a browser: http://{lanAddress}:{sender.viewerPort}/" : "";
        return $"Pairing code <b>{sender.pairingCode}</b> · {watching}{page}";
    }

    /// <summary>This device's first IPv4 address on a working network, for the viewer page's link.</summary>
    static string LanAddress()
    {
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(card => card.OperationalStatus == OperationalStatus.Up && card.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(card => card.GetIPProperties().UnicastAddresses)
            .Select(unicast => unicast.Address)
            .FirstOrDefault(ip => ip.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(ip));
        return address?.ToString() ?? "localhost";
    }
}
