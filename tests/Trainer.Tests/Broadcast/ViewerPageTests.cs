/*
 * Tests the page and the WebSocket stream through which a browser watches a broadcast. Sender
 * makes a broadcaster with a known pairing code, Watch connects and sends a code, and Receive
 * collects one whole message. A wrong code is answered by a close; the right one by a text message
 * and then by pictures as binary messages. Two tests put a second receiver beside the browser, to
 * show that both are served and that one leaving does not end the other's stream.
 */
using System.Net;
using System.Net.Http;
using System.Net.WebSockets;
using System.Text;
using Engine;
using Trainer.Broadcast;

namespace Trainer.Tests.Broadcast;

public class ViewerPageTests
{
    /// <summary>
    /// Keeps the gradient's bytes in range: at most 39 * 6 = 234 across and 29 * 8 = 232 down.
    /// </summary>
    const int Width = 40, Height = 30;

    static Color32[] Gradient() => Enumerable.Range(0, Width * Height)
        .Select(i => new Color32((byte)(i % Width * 6), (byte)(i / Width * 8), 90, 255)).ToArray();

    /// <summary>
    /// The pairing code is fixed so that the tests know it. Both ports are asked for as 0, so the
    /// real ones must be read from the sender.
    /// </summary>
    static StreamSender Sender(string name = "Bay 4") =>
        new(0, IPAddress.Loopback, viewerPort: 0, pairing: new PairingGate("246810"), deviceName: name);

    /// <summary>
    /// The code has to be the first message on the socket. Returning means only that it was sent,
    /// not that it was accepted, and the caller owns the socket.
    /// </summary>
    static async Task<ClientWebSocket> Watch(StreamSender sender, string code, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{sender.viewerPort}{ViewerPage.StreamPath}"), cancel);
        await socket.SendAsync(Encoding.UTF8.GetBytes(code), WebSocketMessageType.Text, true, cancel);
        return socket;
    }

    /// <summary>
    /// A message can arrive in several parts, so parts are gathered until EndOfMessage, and only
    /// the first Count bytes of the buffer are kept each time. A close also ends the loop, with
    /// type Close and no data.
    /// </summary>
    static async Task<(WebSocketMessageType type, byte[] data)> Receive(WebSocket socket, CancellationToken cancel)
    {
        using var message = new MemoryStream();
        var buffer = new byte[64 * 1024];
        WebSocketReceiveResult part;
        do
        {
            part = await socket.ReceiveAsync(buffer, cancel);
            message.Write(buffer, 0, part.Count);
        } while (!part.EndOfMessage);
        return (part.MessageType, message.ToArray());
    }

    [Fact]
    public async Task Page_NamesTheDevice_Escaped_AndAsksForTheCode()
    {
        // The name holds characters that mean something in HTML. They must come out as entities,
        // or the name would become markup in the page.
        using var sender = Sender("Bay <4> & co");
        using var http = new HttpClient { Timeout = LoopbackNetwork.Patience };
        var page = await http.GetStringAsync($"http://127.0.0.1:{sender.viewerPort}/");
        Assert.Contains("<h1>Bay &lt;4&gt; &amp; co</h1>", page);
        Assert.DoesNotContain("<4>", page);
        Assert.Contains("Pairing code", page);
        Assert.Contains(ViewerPage.StreamPath, page);
    }

    /// <summary>
    /// The codes are one of the right length but wrong, an empty one, and one that is no number;
    /// all must end alike.
    /// </summary>
    [Theory]
    [InlineData("135791")]
    [InlineData("")]
    [InlineData("not a code at all")]
    public async Task WrongCode_ClosesTheSocketWithTheWrongCodeStatus(string code)
    {
        using var sender = Sender();
        using var cancel = new CancellationTokenSource(LoopbackNetwork.Patience);
        using var socket = await Watch(sender, code, cancel.Token);
        // Connecting and sending succeed even with a wrong code, so the verdict shows first in the
        // answer. CloseStatus is filled once the close has been received.
        var (type, _) = await Receive(socket, cancel.Token);
        Assert.Equal(WebSocketMessageType.Close, type);
        Assert.Equal(ViewerPage.WrongCodeStatus, socket.CloseStatus);
        Assert.False(sender.isStreaming);
    }

    [Fact]
    public async Task RightCode_GetsPicturesWithTheSendersPixels_BesideATrainerReceiver()
    {
        using var host = Host.CreateHeadless();
        using var sender = Sender();
        // made before the first await: the client posts its pictures to the engine of the thread that makes it
        using var trainer = new StreamClient(() => [new AnnouncedServer("127.0.0.1", "Bay 4", 0)]) { port = sender.localEndPoint.Port, pairingCode = "246810" };
        Texture2D? shownOnTrainer = null;
        trainer.pictureReceived += picture => shownOnTrainer = picture;
        using var cancel = new CancellationTokenSource(LoopbackNetwork.Patience);
        using var socket = await Watch(sender, "246810", cancel.Token);
        // The greeting is read off here, so that the next Receive gets a picture and not this
        // text.
        var (type, data) = await Receive(socket, cancel.Token);
        Assert.Equal((WebSocketMessageType.Text, ViewerPage.WatchingMessage), (type, Encoding.UTF8.GetString(data)));

        // An await can resume on another thread, so the host's context is made current again
        // before the engine is used.
        EngineContext.Current = host.context;
        trainer.SelectServer(0);
        // The count covers both kinds of receiver: the browser's socket and the trainer's client.
        LoopbackNetwork.StepUntil(host.Step, () => sender.viewerCount == 2);
        Assert.Equal(2, sender.viewerCount);

        var sent = Gradient();
        // Started but not awaited yet: the picture can arrive only after the loop below has sent
        // one, so awaiting here would wait in vain.
        var picture = Receive(socket, cancel.Token);
        LoopbackNetwork.StepUntil(host.Step, () =>
        {
            sender.SendFrame(sent, Width, Height, 95);
            return picture.IsCompleted && shownOnTrainer != null;
        });
        (type, data) = await picture;
        Assert.Equal(WebSocketMessageType.Binary, type);
        // The browser's bytes are decoded here while the trainer's client has already made a
        // texture; both must match the source within the same JPEG tolerance.
        foreach (var shown in new[] { StreamFrameCodec.DecodeJpeg(data, out _), shownOnTrainer })
        {
            Assert.NotNull(shown);
            Assert.Equal((Width, Height), (shown.width, shown.height));
            var worst = sent.Zip(shown.GetPixels32(), (a, b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)))).Max();
            Assert.InRange(worst, 0, 12);
        }
    }

    [Fact]
    public async Task BrowserThatLeaves_OnlyEndsItsOwnStream()
    {
        using var sender = Sender();
        using var cancel = new CancellationTokenSource(LoopbackNetwork.Patience);
        using var staying = await Watch(sender, "246810", cancel.Token);
        // Not in a using, because this socket is dropped and disposed halfway through the test.
        var leaving = await Watch(sender, "246810", cancel.Token);
        SpinWait.SpinUntil(() => sender.viewerCount == 2, LoopbackNetwork.Patience);
        Assert.Equal(2, sender.viewerCount);

        // Abort drops the connection without the closing handshake, as a browser that vanishes
        // would.
        leaving.Abort();
        leaving.Dispose();
        var pixels = Gradient();
        // Frames keep going out until the count falls to one, and the bounded wait leaves the
        // verdict to the assertion below.
        SpinWait.SpinUntil(() =>
        {
            sender.SendFrame(pixels, Width, Height, 75);
            return sender.viewerCount == 1;
        }, LoopbackNetwork.Patience);
        Assert.Equal(1, sender.viewerCount);
        Assert.Equal(WebSocketState.Open, staying.State);
    }
}
