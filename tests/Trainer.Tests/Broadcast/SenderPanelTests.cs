/*
 * Drives the broadcast panel of the running simulator through its buttons and its keyboard
 * shortcut, and checks what leaves over the network. OpenPanel opens the panel by way of the
 * options panel, then points the session at loopback ports before a test clicks Start. The first
 * test follows a broadcast from the click to the announcement, heard by DiscoveryListener on a
 * pool thread, and on to a picture in a StreamClient. The others cover stopping and restarting by
 * shortcut, and the main menu entry to the receiver scene. Each trainer is disposed by the test
 * that opened it.
 */
using System.Net.Sockets;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Broadcast;
using Trainer.Tests.App;

namespace Trainer.Tests.Broadcast;

public class SenderPanelTests
{
    const string Panel = "Simulator Screen/Broadcast Panel";

    /// <summary>The simulator with the broadcast panel open, its session kept to loopback ports of its own.</summary>
    static (TrainerHarness trainer, BroadcastController controller, StreamCapture capture) OpenPanel(int discoveryPort)
    {
        var trainer = TrainerHarness.InSimulator();
        // The broadcast button sits on the options panel, so that panel is opened first and given
        // one step before the click.
        Engine.Object.FindObjectOfType<SceneOptions>()!.DoOpenOptionsPanel();
        trainer.Step();
        trainer.Click("Simulator Screen/Options Panel/Card/Broadcast Button");
        Assert.True(TrainerHarness.Find(Panel).activeSelf);
        var controller = TrainerHarness.Find(Panel + "/Card").GetComponent<BroadcastController>()!;
        var capture = controller.session!.GetComponent<StreamCapture>()!;
        // The ports are assigned while nothing is being sent yet; a test has to click Start only
        // after OpenPanel has returned.
        capture.port = LoopbackNetwork.FreePort(SocketType.Stream, ProtocolType.Tcp);
        capture.viewerPort = 0;
        var announcer = controller.session.GetComponent<ServerAnnouncer>()!;
        (announcer.broadcastAddress, announcer.port) = ("127.255.255.255", discoveryPort);
        return (trainer, controller, capture);
    }

    [Fact]
    public void StartingFromThePanel_AnnouncesAndStreamsTheScreen_ToAReceiverWithTheShownCode()
    {
        // The listener comes first because the announcer is told its port, which the system picks
        // when the socket is bound.
        using var discoveryHost = new DiscoveryListener();
        var (trainer, controller, capture) = OpenPanel(discoveryHost.port);
        using var _ = trainer;
        Assert.False(controller.isBroadcasting);
        Assert.Equal(BroadcastController.StoppedText, controller.statusText!.text);

        trainer.Click(Panel + "/Card/Start Button");
        Assert.True(controller.isBroadcasting);
        Assert.False(controller.startButton!.gameObject.activeSelf);
        Assert.True(controller.stopButton!.gameObject.activeSelf);
        // The code is read after the click because the sender exists only while a broadcast runs;
        // stopping sets it back to null.
        var code = capture.sender!.pairingCode;
        Assert.Contains($"Pairing code <b>{code}</b>", controller.statusText.text);

        LoopbackNetwork.StepUntil(() => trainer.Step(), () => discoveryHost.heard.Count > 0);
        Assert.Equal(ServerAnnouncement.Encode(ServerNameManager.GetServerName()), discoveryHost.heard.First());

        // The server list is handed in directly, so this client connects without relying on the
        // announcement checked above. SelectServer(0) picks its single entry.
        using var client = new StreamClient(() => [new AnnouncedServer("127.0.0.1", "simulator", 0)]) { port = capture.port, pairingCode = code };
        Texture2D? received = null;
        client.pictureReceived += picture => received = picture;
        client.SelectServer(0);
        LoopbackNetwork.StepUntil(() => trainer.Step(), () => received != null);
        Assert.NotNull(received);
        Assert.Equal((1280, 720), (received.width, received.height));
        Assert.Contains("1 receiver watching", controller.statusText.text);
    }

    [Fact]
    public void CtrlFive_StopsAStartedBroadcast_AndStartsItAgainWithANewCode()
    {
        var (trainer, controller, capture) = OpenPanel(LoopbackNetwork.FreePort());
        using var _ = trainer;
        trainer.Click(Panel + "/Card/Start Button");
        var firstCode = capture.sender!.pairingCode;

        // Control is pressed once and not released, so each later tap of 5 in this test still
        // counts as Ctrl+5.
        trainer.input.PressKey(KeyCode.LeftControl);
        trainer.input.TapKey(KeyCode.Alpha5);
        trainer.Step(4);
        Assert.False(controller.isBroadcasting);
        Assert.Null(capture.sender);
        Assert.Equal(BroadcastController.StoppedText, controller.statusText!.text);

        var codes = new HashSet<string> { firstCode };
        // Two draws can give the same code by chance, so up to three restarts are tried. The set
        // ignores a repeat and stays at one entry; the loop ends as soon as a second, different
        // code is in it.
        for (var attempt = 0; attempt < 3 && codes.Count == 1; attempt++)
        {
            trainer.input.TapKey(KeyCode.Alpha5);
            trainer.Step(4);
            Assert.True(controller.isBroadcasting);
            codes.Add(capture.sender!.pairingCode);
            // Stopped again so that the next tap starts a broadcast; with one running, the
            // shortcut would stop it.
            controller.StopBroadcast();
        }
        Assert.True(codes.Count > 1, "every start draws a new pairing code");
    }

    [Fact]
    public void MainMenuEntry_OpensTheReceiverScene()
    {
        using var trainer = new TrainerHarness(SceneNames.MainMenu);
        trainer.Click("Main Menu/Receiver Entry");
        trainer.Wait(1);
        Assert.Equal(SceneNames.BroadcastReceiver, trainer.scene);
    }

    /// <summary>Collects the announcements that reach a loopback port.</summary>
    sealed class DiscoveryListener : IDisposable
    {
        readonly UdpClient socket = new(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        /// <summary>
        /// The receive loop adds from a pool thread while the test thread polls the count, hence a
        /// concurrent queue.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> heard = new();

        /// <summary>
        /// The endless loop ends through Dispose: closing the socket makes the pending receive
        /// throw, and the filter below swallows just the exceptions that this causes.
        /// </summary>
        public DiscoveryListener() => _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                    heard.Enqueue((await socket.ReceiveAsync()).Buffer);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
            }
        });

        public int port => ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;

        public void Dispose() => socket.Dispose();
    }
}
