using Engine;

namespace Trainer.Broadcast;

/// <summary>The receiving PC: lists the announced devices, connects to the chosen one and shows its view.</summary>
public class BroadcastReceiver : MonoBehaviour
{
    public ServerDiscovery? discovery;
    public BroadcasterConnector? connector;
    public TextureResizer? resizer;
    public int streamPort = StreamProtocol.Port;

    public StreamClient? client { get; private set; }

    void OnEnable()
    {
        client = new StreamClient(() => discovery != null ? discovery.servers.entries : []) { port = streamPort };
        client.pictureReceived += picture => resizer?.TexReceiveEvent(picture);
        if (connector != null)
            connector.NetworkManager = client;
    }

    void OnDisable()
    {
        client?.Dispose();
        client = null;
    }
}
