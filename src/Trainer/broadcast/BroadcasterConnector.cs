using Engine;

namespace Trainer.Broadcast;

/// <summary>Keeps one <see cref="ConnectorButton"/> per announced streaming device, copied from a hidden reference button.</summary>
public class BroadcasterConnector : MonoBehaviour
{
    public ConnectorButton? referenceButton;
    public IStreamReceiver? NetworkManager;
    public readonly List<ConnectorButton> buttons = [];

    public const string ListedLog = "Streaming device listed: ";

    /// <summary>Brings the buttons in line with the list: buttons of vanished devices go, new devices get one, each takes its place in the list.</summary>
    public void ServerListChanged(IReadOnlyList<AnnouncedServer> list)
    {
        foreach (var gone in buttons.Where(b => list.All(e => e.address != b.IpAddress)).ToList())
        {
            buttons.Remove(gone);
            Destroy(gone.gameObject);
        }
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            var button = buttons.Find(b => b.IpAddress == entry.address) ?? AddButton(entry);
            button.index = i;
        }
    }

    ConnectorButton AddButton(AnnouncedServer entry)
    {
        var reference = referenceButton ?? throw new InvalidOperationException($"{name} has no reference button to copy");
        var button = Instantiate(reference, reference.transform.parent);
        button.gameObject.SetActive(true);
        button.IpAddress = entry.address;
        button.HostName = entry.name;
        button.NetworkManager = NetworkManager;
        buttons.Add(button);
        button.ShowHostName();
        Debug.Log($"{ListedLog}\"{entry.name}\" at {entry.address}");
        return button;
    }
}
