/*
 * Assembles the receiving screen on a canvas: a fixed-width column with hint, code field, status
 * line and device buttons, and a black view filling the rest. The working components sit on the
 * canvas object and are wired while it is switched off. Switching it on runs the receiver's
 * OnEnable, which creates the stream client from those references and hands it to the connector,
 * whose buttons then select a device.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Broadcast;

/// <summary>"Broadcast Receiver": the announced streaming devices at the left, the chosen device's view beside them.</summary>
public static class BroadcastReceiverScreen
{
    const float ListWidth = 300;

    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Broadcast Receiver");
        ScreenChrome.Header(canvas, "Broadcast Receiver", ScreenChrome.LoadLater(canvas, SceneNames.MainMenu));
        var root = canvas.gameObject;

        var list = UiKit.Node(canvas, "Streaming Devices").Stretch(Theme.SpaceL, Theme.SpaceL, 0, Theme.HeaderHeight + Theme.SpaceL);
        // Pins the stretched column to the left edge, so offsetMax.x now counts from there and
        // gives the width; offsetMax.y is kept because it holds the room for the header.
        list.anchorMax = new Vector2(0, 1);
        list.offsetMax = new Vector2(Theme.SpaceL + ListWidth, list.offsetMax.y);
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = Theme.SpaceM;
        layout.childForceExpandHeight = false;
        // Children keep their own heights, which is why the labels below set a sizeDelta.
        layout.childControlHeight = false;
        var hint = UiKit.Label(list, "Hint", "Type the pairing code the device shows, then pick the device.", Theme.CaptionSize,
            Theme.TextSecondary, TextAnchor.MiddleLeft);
        hint.rectTransform.sizeDelta = new Vector2(ListWidth, 48);
        var code = UiKit.Field(list, "Pairing Code", "Pairing code", new Vector2(0, 1), Vector2.zero, new Vector2(ListWidth, Theme.ButtonHeight));
        code.contentType = InputField.ContentType.IntegerNumber;
        code.characterLimit = PairingGate.CodeLength;
        var status = UiKit.Label(list, "Status", "Looking for streaming devices on the network…", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft);
        status.rectTransform.sizeDelta = new Vector2(ListWidth, 40);
        var reference = UiKit.Button(list, "Connector Button", "", ButtonStyle.Secondary, new Vector2(0, 1), Vector2.zero,
            new Vector2(ListWidth, Theme.ButtonHeight), () => { });
        // Stays hidden as the template: the connector copies it under the same parent, so copies
        // join this column, and activates only the copies.
        reference.gameObject.SetActive(false);
        reference.gameObject.AddComponent<ConnectorButton>();

        var view = UiKit.Panel(canvas, "View", Color.black).rectTransform.Stretch(ListWidth + 2 * Theme.SpaceL, Theme.SpaceL, Theme.SpaceL, Theme.HeaderHeight + Theme.SpaceL);
        var picture = UiKit.Node(view, "Picture").Stretch().gameObject.AddComponent<RawImage>();
        picture.raycastTarget = false;
        // 16:9 holds only until the first picture; the receiver then sets the ratio from the
        // picture's width and height.
        var fitter = picture.gameObject.AddComponent<AspectRatioFitter>();
        (fitter.aspectMode, fitter.aspectRatio) = (AspectRatioFitter.AspectMode.FitInParent, 16f / 9f);

        // Must precede the AddComponent calls: on an active object OnEnable would run inside
        // AddComponent, before the code field, connector and port were assigned.
        root.SetActive(false);
        var connector = root.AddComponent<BroadcasterConnector>();
        connector.referenceButton = reference.GetComponent<ConnectorButton>();
        var discovery = root.AddComponent<ServerDiscovery>();
        (discovery.connector, discovery.port) = (connector, BroadcastNetwork.announcementPort);
        var resizer = root.AddComponent<TextureResizer>();
        resizer.image = picture;
        var receiver = root.AddComponent<BroadcastReceiver>();
        (receiver.discovery, receiver.connector, receiver.resizer) = (discovery, connector, resizer);
        (receiver.pairingCodeField, receiver.statusText, receiver.streamPort) = (code, status, BroadcastNetwork.streamPort);
        receiver.pictureFitter = fitter;
        root.SetActive(true);
    }
}
