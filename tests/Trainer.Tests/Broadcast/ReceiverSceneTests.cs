/*
 * Plays the whole path from a streaming device to the receiver screen in one process: the device
 * announces itself, its button appears, the pairing code is entered, a click connects, and the
 * picture shows in the view. Device and receiver share one host and talk over real loopback
 * sockets, UDP for announcements and TCP for pictures. The order matters: ports first, then the
 * device, then the code, then the click.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Broadcast;
using Trainer.Tests.App;

namespace Trainer.Tests.Broadcast;

public class ReceiverSceneTests
{

    /// <summary>
    /// Switching the component off and on makes it start again with the port just assigned, since
    /// the scene load had already started it with another.
    /// </summary>
    static void Restart(Behaviour behaviour)
    {
        behaviour.enabled = false;
        behaviour.enabled = true;
    }


    [Fact]
    public void AnnouncedDevice_IsListed_AndClickingItShowsItsView()
    {
        using var trainer = new TrainerHarness(SceneNames.BroadcastReceiver);
        var discovery = Engine.Object.FindObjectOfType<ServerDiscovery>()!;
        var receiver = Engine.Object.FindObjectOfType<BroadcastReceiver>()!;
        discovery.port = LoopbackNetwork.FreePort();
        receiver.streamPort = LoopbackNetwork.FreePort(SocketType.Stream, ProtocolType.Tcp);
        Restart(discovery);
        Restart(receiver);

        ServerNameManager.SetServerName("Bay 4 tablet");
        var device = new GameObject("Streaming device");
        // Inactive until the announcer, encoder and capture are set up, so none of them starts
        // half configured.
        device.SetActive(false);
        var announcer = device.AddComponent<ServerAnnouncer>();
        (announcer.broadcastAddress, announcer.port) = ("127.255.255.255", discovery.port);
        var encoder = device.AddComponent<StreamEncoder>();
        encoder.captureTarget = new RenderTexture(32, 24, 0);
        var colours = encoder.captureTarget.GetColorBuffer();
        // Red grows by 8 per column up to 248 and green by 10 per row up to 230, so a mirrored,
        // flipped or shifted picture would not match.
        for (var i = 0; i < colours.Length; i++)
            colours[i] = new Color32((byte)(i % 32 * 8), (byte)(i / 32 * 10), 40, 255);
        var capture = device.AddComponent<StreamCapture>();
        (capture.encoder, capture.port, capture.viewerPort) = (encoder, receiver.streamPort, 0);
        device.SetActive(true);

        var connector = Engine.Object.FindObjectOfType<BroadcasterConnector>()!;
        LoopbackNetwork.StepUntil(() => trainer.Step(), () => connector.buttons.Count > 0);
        var button = Assert.Single(connector.buttons);
        Assert.Equal("Bay 4 tablet", button.GetComponentInChildren<Text>()!.text);

        // The code can be read only once the capture has a sender, and it must be in the field
        // before the click because the client will not connect without one.
        LoopbackNetwork.StepUntil(() => trainer.Step(), () => capture.sender != null);
        TrainerHarness.Find("Broadcast Receiver/Streaming Devices/Pairing Code").GetComponent<InputField>()!.text = capture.sender!.pairingCode;
        // the list sits inside the screen, beside the view
        var buttonArea = TrainerHarness.Find("Broadcast Receiver/Streaming Devices/Connector Button(Clone)").GetComponent<RectTransform>()!.GetScreenRect();
        var viewArea = TrainerHarness.Find("Broadcast Receiver/View").GetComponent<RectTransform>()!.GetScreenRect();
        Assert.InRange(buttonArea.xMin, 0, viewArea.xMin);
        Assert.InRange(buttonArea.xMax, buttonArea.xMin + 1, viewArea.xMin);
        trainer.Click("Broadcast Receiver/Streaming Devices/Connector Button(Clone)");
        var picture = TrainerHarness.Find("Broadcast Receiver/View/Picture").GetComponent<RawImage>()!;
        // The picture has no texture until the first frame has arrived and been decoded.
        LoopbackNetwork.StepUntil(() => trainer.Step(), () => picture.texture != null);

        var shown = Assert.IsType<Texture2D>(picture.texture);
        Assert.Equal((32, 24), (shown.width, shown.height));
        // The largest red or green difference over all pixels; up to 24 levels are allowed, so the
        // match need not be exact.
        var worst = colours.Zip(shown.GetPixels32(), (a, b) => Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g))).Max();
        Assert.InRange(worst, 0, 24);

        // the 4:3 picture keeps its proportions inside the wider view, centred at full height
        trainer.Step();
        var shownArea = picture.rectTransform.GetScreenRect();
        Assert.Equal(32f / 24f, shownArea.width / shownArea.height, 0.01f);
        Assert.Equal(viewArea.height, shownArea.height, 0.5f);
        Assert.Equal(viewArea.center.x, shownArea.center.x, 0.5f);
    }
}
