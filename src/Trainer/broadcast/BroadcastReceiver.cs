using Engine;
using Engine.UI;

namespace Trainer.Broadcast;

/// <summary>
/// The receiving PC: lists the announced devices, connects to the chosen one with the pairing code typed from
/// that device's screen and shows its view.
/// </summary>
public class BroadcastReceiver : MonoBehaviour
{
    public ServerDiscovery? discovery;
    public BroadcasterConnector? connector;
    public TextureResizer? resizer;
    public InputField? pairingCodeField;
    public Text? statusText;
    /// <summary>Keeps the shown picture in its own proportions inside the view.</summary>
    public AspectRatioFitter? pictureFitter;
    public int streamPort = StreamProtocol.Port;

    public const string LogPrefix = "Broadcast receiver: ";

    public StreamClient? client { get; private set; }

    void OnEnable()
    {
        client = new StreamClient(() => discovery != null ? discovery.servers.entries : []) { port = streamPort };
        client.pictureReceived += picture =>
        {
            if (resizer?.image is { texture: null })
                Debug.Log($"{LogPrefix}first picture {picture.width}x{picture.height}");
            if (pictureFitter != null)
                pictureFitter.aspectRatio = (float)picture.width / picture.height;
            resizer?.TexReceiveEvent(picture);
        };
        client.statusChanged += status =>
        {
            Debug.Log(LogPrefix + status);
            if (statusText != null)
                statusText.text = status;
        };
        if (pairingCodeField != null)
        {
            client.pairingCode = pairingCodeField.text.Trim();
            pairingCodeField.onValueChanged.AddListener(TakePairingCode);
        }
        if (connector != null)
            connector.NetworkManager = client;
    }

    void TakePairingCode(string code)
    {
        if (client != null)
            client.pairingCode = code.Trim();
    }

    void OnDisable()
    {
        pairingCodeField?.onValueChanged.RemoveListener(TakePairingCode);
        client?.Dispose();
        client = null;
    }
}
