/*
 * Tests the picture stream over real loopback sockets, from StreamSender through the wire format
 * to StreamClient. Port 0 lets the system choose a port, which the receiving side reads from
 * localEndPoint. One test uses the real client; two others use a plain TcpClient to break off
 * abruptly or to skip the handshake. The last two feed damaged bytes straight to the frame reader
 * and the JPEG decoder.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Trainer.Broadcast;

namespace Trainer.Tests.Broadcast;

public class StreamTests
{
    /// <summary>
    /// Small enough that the gradient's bytes do not wrap round: the last column gives 63 * 4 = 252
    /// and the last row 47 * 5 = 235.
    /// </summary>
    const int Width = 64, Height = 48;

    /// <summary>A smooth picture whose rows and columns differ, so a flipped or swapped copy fails.</summary>
    static Color32[] Gradient() => Enumerable.Range(0, Width * Height)
        .Select(i => new Color32((byte)(i % Width * 4), (byte)(i / Width * 5), 128, 255)).ToArray();


    [Fact]
    public void Picture_SentOverLoopback_ArrivesWithTheSendersPixels()
    {
        using var host = Host.CreateHeadless();
        using var sender = new StreamSender(0, IPAddress.Loopback);
        using var client = new StreamClient(() => [new AnnouncedServer("127.0.0.1", "Bay 4 tablet", 0)])
        {
            port = sender.localEndPoint.Port,
            pairingCode = sender.pairingCode,
        };
        Texture2D? received = null;
        client.pictureReceived += picture => received = picture;
        var sent = Gradient();

        client.SelectServer(0);
        // Frames are sent only once the handshake is through and the sender reports that it is
        // streaming.
        LoopbackNetwork.StepUntil(host.Step, () => sender.isStreaming);
        // The same frame is offered again on each step until a picture has come out of the client,
        // which needs the host to be stepped.
        LoopbackNetwork.StepUntil(host.Step, () =>
        {
            sender.SendFrame(sent, Width, Height, 95);
            return received != null;
        });

        Assert.NotNull(received);
        Assert.Equal((Width, Height), (received.width, received.height));
        var got = received.GetPixels32();
        // The largest difference in red, green or blue over all the pixels. JPEG is lossy even at
        // quality 95, so up to 12 is allowed; alpha is not compared.
        var worst = sent.Zip(got, (a, b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)))).Max();
        Assert.InRange(worst, 0, 12);
    }

    [Fact]
    public void ReceiverThatVanishes_EndsTheStream_AndSendingStaysImmediate()
    {
        using var sender = new StreamSender(0, IPAddress.Loopback);
        var receiver = new TcpClient();
        receiver.Connect(sender.localEndPoint);
        receiver.GetStream().Write(StreamProtocol.Handshake(sender.pairingCode));
        SpinWait.SpinUntil(() => sender.isStreaming, LoopbackNetwork.Patience);
        Assert.True(sender.isStreaming);

        // A linger time of zero makes closing reset the connection instead of ending it in an
        // orderly way, as when a receiver drops out.
        receiver.Client.LingerState = new LingerOption(true, 0);
        receiver.Dispose();
        var pixels = Gradient();
        // Sending goes on until the sender notices the loss. The wait is bounded, and the
        // assertion after it tells a timeout from success.
        SpinWait.SpinUntil(() =>
        {
            sender.SendFrame(pixels, Width, Height, 75);
            return !sender.isStreaming;
        }, LoopbackNetwork.Patience);
        Assert.False(sender.isStreaming);
    }

    [Fact]
    public void ConnectionWithoutTheHandshake_GetsNoPictures()
    {
        using var sender = new StreamSender(0, IPAddress.Loopback);
        using var stranger = new TcpClient();
        stranger.Connect(sender.localEndPoint);
        stranger.GetStream().Write("GET / HTTP/1.1\r\n"u8);
        var stream = stranger.GetStream();
        // Without a time limit, a sender that never answered would hang the test instead of
        // failing it.
        stream.ReadTimeout = (int)LoopbackNetwork.Patience.TotalMilliseconds;
        var answer = new byte[16];
        // One byte arrives, the refusal, and then a read of zero bytes, which means that the other
        // side has closed the connection.
        Assert.Equal(1, stream.Read(answer));
        Assert.Equal(StreamProtocol.Refused, answer[0]);
        Assert.Equal(0, stream.Read(answer));
        Assert.False(sender.isStreaming);
    }

    /// <summary>
    /// Each header is the four-byte size alone, with no picture after it, so the refusal has to
    /// come from the declared size. The cases are zero, all bits set, and 2,130,706,432 when the
    /// low byte is read first.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0, 0, 0, 0x7F })]
    public async Task DeclaredPictureSize_OutsideTheLimit_IsRefused(byte[] header) =>
        await Assert.ThrowsAsync<InvalidDataException>(() => StreamProtocol.ReadFrameAsync(new MemoryStream(header), CancellationToken.None));

    [Fact]
    public void UnreadablePicture_DecodesToNothingWithAReason()
    {
        // FF D8 is the marker that opens a JPEG, so the data starts plausibly and breaks off in
        // rubbish.
        Assert.Null(StreamFrameCodec.DecodeJpeg([0xFF, 0xD8, 1, 2, 3], out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
