using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Http;
using Trainer.Platform.Web;

namespace Trainer.Platform.Phone;

/// <summary>
/// Serves the phone page and its WebSocket: a phone opens the page, pairs with the code shown on the trainer's
/// screen and then streams its orientation and touch-drags into <see cref="inbox"/>. Only the paired phone's
/// messages count; messages that are malformed, too long or from an unpaired phone are dropped with a log line.
/// Served securely (HTTPS with a certificate made for this run) when asked, as phones' browsers report their
/// orientation only to secure pages; on loopback plain HTTP is already secure to the browser.
/// </summary>
public sealed class PhoneProbeServer : IAsyncDisposable
{
    public const string PagePath = "/";
    public const string SocketPath = "/probe";
    public const int MaxConnections = 8;

    public readonly PhonePairing pairing = new();
    public readonly PhoneProbeInbox inbox = new();

    readonly LocalWebHost host;
    readonly IPAddress bindAddress;
    readonly X509Certificate2? certificate;
    readonly CancellationTokenSource stopping = new();
    static readonly Lazy<string> Page = new(ReadPage);
    long nextConnection;
    int openConnections;

    /// <summary>How long a run's certificate is valid.</summary>
    static readonly TimeSpan CertificateLifetime = TimeSpan.FromDays(30);

    PhoneProbeServer(IPAddress bindAddress, int port, bool secure)
    {
        this.bindAddress = bindAddress;
        if (secure) certificate = SelfSignedCertificate.For(ShownAddress(bindAddress), CertificateLifetime);
        host = new LocalWebHost(bindAddress, port, certificate);
        host.MapGet(PagePath, async context =>
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            await context.Response.WriteAsync(Page.Value);
        });
        host.MapWebSocket(SocketPath, Serve);
    }

    public static async Task<PhoneProbeServer> StartAsync(IPAddress bindAddress, int port, bool secure = false)
    {
        var server = new PhoneProbeServer(bindAddress, port, secure);
        await server.host.StartAsync();
        return server;
    }

    public int port => host.port;

    /// <summary>The page's address as a phone on the network types it (the machine's network address when bound to all).</summary>
    public Uri pageAddress => new($"{(certificate != null ? "https" : "http")}://{ShownAddress(bindAddress)}:{port}{PagePath}");

    /// <summary>The short fingerprint of the page's certificate ("" when it is served without one).</summary>
    public string certificateFingerprint => certificate != null ? SelfSignedCertificate.ShortFingerprint(certificate) : "";

    /// <summary>The certificate the page is served with (null: plain HTTP).</summary>
    public X509Certificate2? serverCertificate => certificate;

    static IPAddress ShownAddress(IPAddress bound) => bound.Equals(IPAddress.Any) ? NetworkAddress() ?? IPAddress.Loopback : bound;

    async Task Serve(WebSocket socket, HttpContext context)
    {
        var who = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (Interlocked.Increment(ref openConnections) > MaxConnections)
        {
            Interlocked.Decrement(ref openConnections);
            inbox.Log($"Phone link: refused {who}: {MaxConnections} phones are already connected.");
            await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "too many connections", CancellationToken.None);
            return;
        }
        long connection = Interlocked.Increment(ref nextConnection);
        var session = new Session(connection, who);
        var buffer = new byte[PhoneMessage.MaxLengthBytes];
        try
        {
            while (socket.State == WebSocketState.Open && !stopping.IsCancellationRequested)
            {
                var (text, problem, closed) = await Receive(socket, buffer);
                if (closed) break;
                if (text == null)
                {
                    inbox.Log($"Phone {who}: ignored a message: {problem}.");
                    continue;
                }
                if (!await Handle(socket, session, text)) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The phone went away or the trainer is stopping; the pairing is released below.
        }
        catch (Exception e)
        {
            // Whatever a phone sends, it must not take the server (or the trainer) down with it.
            inbox.Log($"Phone {who}: its connection ended on an error: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (pairing.IsPaired(connection))
            {
                inbox.SetPaired(false);
                inbox.Log($"Phone {who} disconnected; the probe stays where it is.");
            }
            pairing.Release(connection);
            Interlocked.Decrement(ref openConnections);
        }
    }

    sealed class Session(long connection, string who)
    {
        public readonly long connection = connection;
        public readonly string who = who;
        public bool unpairedMessageLogged;
    }

    /// <summary>Handles one message; false when the connection is to be closed.</summary>
    async Task<bool> Handle(WebSocket socket, Session session, string text)
    {
        if (!PhoneMessage.TryParse(text, out var message, out var problem))
        {
            inbox.Log($"Phone {session.who}: ignored a message: {problem}.");
            return true;
        }
        if (message.kind == PhoneMessageKind.Pair)
        {
            var result = await pairing.TryPairAsync(session.connection, message.code, stopping.Token);
            switch (result)
            {
                case PairingResult.Paired:
                    inbox.SetPaired(true);
                    inbox.Log($"Phone {session.who} paired; it now moves the probe.");
                    await Send(socket, "{\"type\":\"paired\"}");
                    return true;
                case PairingResult.Busy:
                    inbox.Log($"Phone {session.who} refused: another phone is paired.");
                    await Send(socket, "{\"type\":\"refused\",\"reason\":\"Another phone is already paired with this trainer.\"}");
                    return true;
                case PairingResult.WrongCode:
                    inbox.Log($"Phone {session.who} offered a wrong pairing code.");
                    await Send(socket, "{\"type\":\"refused\",\"reason\":\"That code is not the one on the trainer's screen.\"}");
                    return true;
                default:
                    inbox.Log($"Phone {session.who} refused: too many wrong pairing codes.");
                    await Send(socket, "{\"type\":\"refused\",\"reason\":\"Too many wrong codes: reload the page to try again.\"}");
                    await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "too many wrong codes", CancellationToken.None);
                    return false;
            }
        }
        if (!pairing.IsPaired(session.connection))
        {
            if (!session.unpairedMessageLogged) inbox.Log($"Phone {session.who}: ignored its messages: it is not paired.");
            session.unpairedMessageLogged = true;
            return true;
        }
        inbox.Post(message);
        return true;
    }

    async Task<(string? text, string problem, bool closed)> Receive(WebSocket socket, byte[] buffer)
    {
        int length = 0;
        bool tooLong = false;
        while (true)
        {
            var segment = tooLong || length == buffer.Length ? new ArraySegment<byte>(new byte[256]) : new ArraySegment<byte>(buffer, length, buffer.Length - length);
            var result = await socket.ReceiveAsync(segment, stopping.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                return (null, "", true);
            }
            if (segment.Array == buffer) length += result.Count;
            else tooLong = true;
            if (!result.EndOfMessage) continue;
            if (tooLong) return (null, $"it is longer than {PhoneMessage.MaxLengthBytes} bytes", false);
            if (result.MessageType != WebSocketMessageType.Text) return (null, "it is not text", false);
            // The WebSocket layer has already closed a connection whose text is not UTF-8.
            return (Encoding.UTF8.GetString(buffer, 0, length), "", false);
        }
    }

    async Task Send(WebSocket socket, string json) =>
        await socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, stopping.Token);

    /// <summary>The first IPv4 address of a running network interface other than loopback.</summary>
    static IPAddress? NetworkAddress()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        }
        catch (NetworkInformationException)
        {
            return null;
        }
    }

    static string ReadPage()
    {
        using var stream = typeof(PhoneProbeServer).Assembly.GetManifestResourceStream(PageResource)
            ?? throw new InvalidOperationException($"The phone page {PageResource} is missing from the build.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    const string PageResource = "Trainer.PhoneProbePage.html";

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        // The token source stays undisposed: a handler still winding down may read its token.
        await host.DisposeAsync();
        certificate?.Dispose();
    }
}
