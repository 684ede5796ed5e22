using System.Net.Sockets;
using Engine;

namespace Trainer.Broadcast;

/// <summary>
/// The streaming device: while enabled it announces itself and hands a copy of the encoder's render target to the
/// connected receiver at the encoder's frame rate.
/// </summary>
public class StreamCapture : MonoBehaviour
{
    public StreamEncoder? encoder;
    public int port = StreamProtocol.Port;

    public StreamSender? sender { get; private set; }
    double nextFrameSeconds;

    void OnEnable()
    {
        try
        {
            sender = new StreamSender(port);
        }
        catch (SocketException e)
        {
            Debug.LogError($"Cannot stream the view on TCP port {port}: {e.Message}");
        }
    }

    void LateUpdate()
    {
        if (sender is not { isStreaming: true } || encoder?.captureTarget is not { } target || encoder.streamFPS <= 0)
            return;
        var now = Time.realtimeSinceStartupAsDouble;
        if (now < nextFrameSeconds)
            return;
        nextFrameSeconds = now + 1.0 / encoder.streamFPS;
        sender.SendFrame((Color32[])target.GetColorBuffer().Clone(), target.width, target.height, encoder.quality);
    }

    void OnDisable()
    {
        sender?.Dispose();
        sender = null;
    }
}
