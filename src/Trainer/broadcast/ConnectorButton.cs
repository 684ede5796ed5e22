using Engine;
using Engine.UI;

namespace Trainer.Broadcast;

/// <summary>The button of one announced streaming device; clicking it connects the receiver to that device.</summary>
public class ConnectorButton : MonoBehaviour
{
    /// <summary>The device's place in the receiver's list.</summary>
    public int index;
    public string IpAddress = "";
    public string HostName = "";
    public IStreamReceiver? NetworkManager;

    void Awake()
    {
        // A fresh event per button: a copy must not share the listeners of the button it was copied from.
        if (GetComponent<Button>() is not { } button)
            return;
        button.onClick = new Button.ButtonClickedEvent();
        button.onClick.AddListener(ConnectToThisServer);
    }

    public void ConnectToThisServer() => NetworkManager?.SelectServer(index);

    public void ReloadScene() => SceneManager.LoadScene(SceneManager.GetActiveScene().name);

    /// <summary>Shows <see cref="HostName"/> on the button's label.</summary>
    public void ShowHostName()
    {
        var label = GetComponentInChildren<Text>(true);
        if (label != null)
            label.text = HostName;
    }
}
