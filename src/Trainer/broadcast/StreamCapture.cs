using System.Collections;
using System.Net.Sockets;
using Engine;

namespace Trainer.Broadcast;

/// <summary>
/// The streaming device: while enabled it serves its view to paired receivers (trainers and the viewer page) and
/// hands them, at the encoder's frame rate, a copy of the encoder's render target or, without one, of the whole
/// screen at the end of the frame. Every start draws a new pairing code.
/// </summary>
public class StreamCapture : MonoBehaviour
{
    public StreamEncoder? encoder;
    public int port = StreamProtocol.Port;
    /// <summary>Port of the viewer page for browsers; 0 serves none.</summary>
    public int viewerPort = StreamProtocol.ViewerPort;
    /// <summary>The pairing code receivers must give; null draws a new one at every start.</summary>
    public string? pairingCode;

    public const string StreamingLog = "Streaming this device's view on ";

    public StreamSender? sender { get; private set; }
    /// <summary>Why the stream could not start, or null.</summary>
    public string? failure { get; private set; }
    double nextFrameSeconds;

    void OnEnable()
    {
        failure = null;
        try
        {
            sender = new StreamSender(port, viewerPort: viewerPort > 0 ? viewerPort : null,
                pairing: pairingCode != null ? new PairingGate(pairingCode) : null, deviceName: ServerNameManager.GetServerName());
            Debug.Log($"{StreamingLog}TCP port {sender.localEndPoint.Port}" + (sender.viewerPort > 0 ? $", viewer page on port {sender.viewerPort}" : ""));
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            failure = $"Cannot stream the view on port {port} or {viewerPort}: {e.Message}";
            Debug.LogError(failure);
        }
    }

    void LateUpdate()
    {
        if (sender is not { isStreaming: true } || encoder == null || encoder.streamFPS <= 0)
            return;
        var now = Time.realtimeSinceStartupAsDouble;
        if (now < nextFrameSeconds)
            return;
        nextFrameSeconds = now + 1.0 / encoder.streamFPS;
        if (encoder.captureTarget is { } target)
            sender.SendFrame((Color32[])target.GetColorBuffer().Clone(), target.width, target.height, encoder.quality);
        else
            StartCoroutine(SendScreenAtEndOfFrame());
    }

    IEnumerator SendScreenAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (sender == null || encoder == null || ScreenCapture.CaptureScreenshotAsPixels(out var width, out var height) is not { } pixels)
            yield break;
        (encoder.resolutionWidth, encoder.resolutionHeight) = (width, height);
        sender.SendFrame(pixels, width, height, encoder.quality);
    }

    void OnDisable()
    {
        sender?.Dispose();
        sender = null;
    }
}
