/*
 * Starts PhoneProbeServer on loopback, on a port the system picks, and checks both ways it can
 * serve the page. The secure test fetches the page over HTTPS, then opens a WebSocket on the same
 * port and pairs with the server's code; both clients accept only the certificate the server
 * reports. The plain test checks that the default is HTTP with an empty fingerprint.
 */
using System.Net;
using System.Net.Http;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Trainer.Platform.Phone;

namespace Trainer.Tests.Tracking;

/// <summary>The phone page served securely, as it is off loopback: HTTPS and WSS with the run's own certificate.</summary>
public sealed class SecurePhonePageTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task SecurePage_ServesThePageAndPairsOverWss_WithTheCertificateItShows()
    {
        await using var server = await PhoneProbeServer.StartAsync(IPAddress.Loopback, 0, secure: true);
        Assert.Equal("https", server.pageAddress.Scheme);
        Assert.Matches("^([0-9A-F]{2}:){5}[0-9A-F]{2}$", server.certificateFingerprint);
        var expected = server.serverCertificate!;
        X509Certificate2? seen = null;
        // Decides by thumbprint alone and leaves out the chain and error arguments; no certificate
        // at all is refused.
        bool Pinned(X509Certificate? presented)
        {
            // The socket's callback hands over the base X509Certificate, so the raw data is loaded
            // into an X509Certificate2, which has a Thumbprint to compare.
            seen = presented == null ? null : X509CertificateLoader.LoadCertificate(presented.GetRawCertData());
            return seen != null && seen.Thumbprint == expected.Thumbprint;
        }

        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, presented, _, _) => Pinned(presented) };
        using var http = new HttpClient(handler) { Timeout = Patience };
        var page = await http.GetStringAsync(server.pageAddress);
        Assert.Contains("id=\"pad\"", page);
        // Clients match an IP address in a URL against this extension, so it must list the address
        // served. Single also fails if the extension is missing or doubled.
        Assert.Contains(IPAddress.Loopback, expected.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single().EnumerateIPAddresses());

        using var socket = new ClientWebSocket();
        // The socket does not go through the HTTP handler above, so it needs the callback set
        // again.
        socket.Options.RemoteCertificateValidationCallback = (_, presented, _, _) => Pinned(presented);
        using var timeout = new CancellationTokenSource(Patience);
        await socket.ConnectAsync(new Uri($"wss://127.0.0.1:{server.port}{PhoneProbeServer.SocketPath}"), timeout.Token);
        // Doubled braces stand for literal ones in an interpolated string.
        await socket.SendAsync(Encoding.UTF8.GetBytes($"{{\"type\":\"pair\",\"code\":\"{server.pairing.code}\"}}"), WebSocketMessageType.Text, true, timeout.Token);
        var reply = new byte[256];
        var got = await socket.ReceiveAsync(reply, timeout.Token);
        Assert.Contains("\"paired\"", Encoding.UTF8.GetString(reply, 0, got.Count));
        Assert.True(server.pairing.isPaired);
    }

    [Fact]
    public async Task PlainPage_OnLoopback_HasNoCertificate()
    {
        await using var server = await PhoneProbeServer.StartAsync(IPAddress.Loopback, 0);
        Assert.Equal("http", server.pageAddress.Scheme);
        Assert.Equal("", server.certificateFingerprint);
        using var http = new HttpClient { Timeout = Patience };
        Assert.Contains("Phone probe", await http.GetStringAsync(server.pageAddress));
    }
}
