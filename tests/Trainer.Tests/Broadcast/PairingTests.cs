/*
 * Tests the six-digit pairing code at three levels: the gate that judges it, the sender's
 * handshake over a raw TCP connection, and the receiving client. Senders listen on loopback port
 * 0, so the system picks a free port, and each test reads it back from the sender's end point.
 * Client tests step a headless host and watch the reported statuses; raw socket tests read the
 * sender's one-byte answer directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Trainer.Broadcast;

namespace Trainer.Tests.Broadcast;

public class PairingTests
{
    /// <summary>
    /// The Arabic-Indic digits are Unicode digits, so char.IsDigit would let them through; only '0'
    /// to '9' may count.
    /// </summary>
    [Theory]
    [InlineData("123456", true)]
    [InlineData("000000", true)]
    [InlineData("12345", false)]
    [InlineData("1234567", false)]
    [InlineData("12a456", false)]
    [InlineData("١٢٣٤٥٦", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void CodeIsSixAsciiDigits(string? code, bool wellFormed) => Assert.Equal(wellFormed, PairingGate.IsWellFormed(code));

    [Fact]
    public void EveryGateDrawsAWellFormedCode_AndCodesVary()
    {
        var codes = Enumerable.Range(0, 20).Select(_ => PairingGate.WithNewCode().code).ToList();
        Assert.All(codes, code => Assert.True(PairingGate.IsWellFormed(code), code));
        // Asks only for two different codes among twenty, since random codes may repeat.
        Assert.True(codes.Distinct().Count() > 1);
    }

    /// <summary>
    /// The cases are all 15 bytes long, so length does not give them away. They have a wrong code,
    /// a letter in the code, another version, a wrong last byte, and a different protocol.
    /// </summary>
    [Theory]
    [InlineData("UTVIEW2 654321\n")]
    [InlineData("UTVIEW2 12345a\n")]
    [InlineData("UTVIEW1 123456\n")]
    [InlineData("UTVIEW2 123456 ")]
    [InlineData("GET / HTTP/1.1\r")]
    public async Task HandshakeWithoutTheRightCode_IsRefused_AndGetsNoPictures(string handshake)
    {
        using var sender = new StreamSender(0, IPAddress.Loopback, pairing: new PairingGate("123456"));
        using var stranger = new TcpClient();
        await stranger.ConnectAsync(sender.localEndPoint);
        var stream = stranger.GetStream();
        // Makes a missing answer fail the test instead of blocking it for good.
        stream.ReadTimeout = (int)LoopbackNetwork.Patience.TotalMilliseconds;
        await stream.WriteAsync(Encoding.ASCII.GetBytes(handshake));

        var answer = new byte[16];
        Assert.Equal(1, stream.Read(answer, 0, 1));
        Assert.Equal(StreamProtocol.Refused, answer[0]);
        // A read of zero bytes means the sender closed the connection, so nothing followed the
        // refusal.
        Assert.Equal(0, stream.Read(answer));
        Assert.False(sender.isStreaming);
    }

    [Fact]
    public async Task RightCode_IsAccepted()
    {
        using var sender = new StreamSender(0, IPAddress.Loopback, pairing: new PairingGate("123456"));
        using var receiver = new TcpClient();
        await receiver.ConnectAsync(sender.localEndPoint);
        var stream = receiver.GetStream();
        stream.ReadTimeout = (int)LoopbackNetwork.Patience.TotalMilliseconds;
        await stream.WriteAsync(StreamProtocol.Handshake("123456"));
        Assert.Equal(StreamProtocol.Accepted, stream.ReadByte());
        // The answer can arrive before the sender counts the viewer as streaming, so wait for the
        // flag; the assertion below judges the outcome.
        SpinWait.SpinUntil(() => sender.isStreaming, LoopbackNetwork.Patience);
        Assert.True(sender.isStreaming);
    }

    [Fact]
    public async Task WrongAttempts_AreCounted_AndTheRightOneStillPasses()
    {
        var gate = new PairingGate("424242");
        // The three attempts run together, and WhenAll returns results in the order of the codes,
        // whichever finishes first.
        var verdicts = await Task.WhenAll(new[] { "111111", "222222", "424242" }.Select(code => gate.AdmitAsync(code, CancellationToken.None)));
        Assert.Equal([false, false, true], verdicts);
        Assert.Equal(2, gate.refusedAttempts);
    }

    [Fact]
    public void ReceiverWithTheWrongCode_SaysSo_AndShowsNothing()
    {
        using var host = Host.CreateHeadless();
        using var sender = new StreamSender(0, IPAddress.Loopback, pairing: new PairingGate("123456"));
        using var client = new StreamClient(() => [new AnnouncedServer("127.0.0.1", "Bay 4 tablet", 0)])
        {
            port = sender.localEndPoint.Port,
            pairingCode = "999999",
        };
        var statuses = new List<string>();
        // Subscribed before the selection so that no early status is missed.
        client.statusChanged += statuses.Add;
        Texture2D? received = null;
        client.pictureReceived += picture => received = picture;

        client.SelectServer(0);
        LoopbackNetwork.StepUntil(host.Step, () => statuses.Contains("The device refused the pairing code"));

        Assert.Contains("The device refused the pairing code", statuses);
        Assert.Null(received);
        // A single refusal shows that the client did not try the wrong code again in the meantime.
        Assert.Equal(1, sender.refusedAttempts);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12 34")]
    public void ReceiverWithoutAWellFormedCode_DoesNotConnect(string code)
    {
        using var host = Host.CreateHeadless();
        // No gate is passed in: the client is expected to stop at its own check, so the sender's
        // code does not matter.
        using var sender = new StreamSender(0, IPAddress.Loopback);
        using var client = new StreamClient(() => [new AnnouncedServer("127.0.0.1", "Bay 4 tablet", 0)]) { port = sender.localEndPoint.Port, pairingCode = code };
        var statuses = new List<string>();
        client.statusChanged += statuses.Add;
        client.SelectServer(0);
        host.Step(5);
        // The prompt is the only status, and with no refused attempt on the sender's side, no code
        // was presented to it.
        Assert.Equal(["Enter the 6-digit pairing code shown on the device"], statuses);
        Assert.Equal(0, sender.refusedAttempts);
    }
}
