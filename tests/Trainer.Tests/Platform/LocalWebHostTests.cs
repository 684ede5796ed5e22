/*
 * Runs a LocalWebHost on real loopback sockets and talks to it with HttpClient and
 * ClientWebSocket. Tests map their routes first, then start the host, and only then read its port
 * and base address, because port 0 leaves the choice of a free port to the system. Disposing the
 * host ends its run, which the port tests use to check when a port is taken and when it is free
 * again.
 */
using System.Net;
using System.Net.Http;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Trainer.Platform.Web;

namespace Trainer.Tests.Platform;

public class LocalWebHostTests
{
    /// <summary>
    /// Bounds the client calls, so a host that does not answer fails the test instead of hanging
    /// it.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task MappedPagesAnswerAndOthersAre404()
    {
        await using var host = new LocalWebHost(IPAddress.Loopback, 0);
        host.MapGet("/hello/{name}", context => context.Response.WriteAsync("hello " + context.Request.RouteValues["name"]));
        host.MapPost("/echo", async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            await context.Response.WriteAsync((await reader.ReadToEndAsync()).ToUpperInvariant());
        });
        await host.StartAsync();
        Assert.NotEqual(0, host.port);

        using var http = new HttpClient { BaseAddress = host.baseAddress, Timeout = Patience };
        Assert.Equal("hello ward", await http.GetStringAsync("hello/ward"));
        var echoed = await http.PostAsync("echo", new StringContent("abc"));
        Assert.Equal("ABC", await echoed.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("nothing-here")).StatusCode);
        // The path is mapped, but only for GET, so the answer is 405 and not the 404 of an unknown
        // path.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync("hello/ward", null)).StatusCode);
    }

    [Fact]
    public async Task WebSocketHandlerTalksBothWaysAndPlainRequestIsRefused()
    {
        await using var host = new LocalWebHost(IPAddress.Loopback, 0);
        host.MapWebSocket("/socket", async (socket, _) =>
        {
            var buffer = new byte[256];
            var received = await socket.ReceiveAsync(buffer, CancellationToken.None);
            // Decodes only the received bytes: "ping" fills 4 of the 256, and the rest would come
            // out as NUL characters.
            var reply = Encoding.UTF8.GetBytes("got " + Encoding.UTF8.GetString(buffer, 0, received.Count));
            await socket.SendAsync(reply, WebSocketMessageType.Text, true, CancellationToken.None);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        });
        await host.StartAsync();

        // Declared after the host and so disposed before it: the client's connection is gone when
        // the host shuts down.
        using var client = new ClientWebSocket();
        using var cancel = new CancellationTokenSource(Patience);
        await client.ConnectAsync(new Uri($"ws://127.0.0.1:{host.port}/socket"), cancel.Token);
        await client.SendAsync("ping"u8.ToArray(), WebSocketMessageType.Text, true, cancel.Token);
        var buffer = new byte[256];
        var answer = await client.ReceiveAsync(buffer, cancel.Token);
        Assert.Equal("got ping", Encoding.UTF8.GetString(buffer, 0, answer.Count));

        using var http = new HttpClient { BaseAddress = host.baseAddress, Timeout = Patience };
        // The route matches, but a GET without the WebSocket upgrade gets 400.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("socket")).StatusCode);
    }

    [Fact]
    public async Task StoppedHostFreesItsPortAndRefusesLateRoutes()
    {
        // Not an await using, because the test disposes the host midway to look at its state
        // afterwards.
        var host = new LocalWebHost(IPAddress.Loopback, 0);
        host.MapGet("/", context => context.Response.WriteAsync("up"));
        await host.StartAsync();
        var port = host.port;
        Assert.True(host.isRunning);
        Assert.Throws<InvalidOperationException>(() => host.MapGet("/late", _ => Task.CompletedTask));
        await host.DisposeAsync();
        Assert.False(host.isRunning);

        // Asks for the very port number the first host had, so this start succeeds only if that
        // host released it.
        await using var again = new LocalWebHost(IPAddress.Loopback, port);
        again.MapGet("/", context => context.Response.WriteAsync("again"));
        await again.StartAsync();
        using var http = new HttpClient { BaseAddress = again.baseAddress, Timeout = Patience };
        Assert.Equal("again", await http.GetStringAsync(""));
    }

    [Fact]
    public async Task BusyPortFailsToStartWithAClearError()
    {
        await using var first = new LocalWebHost(IPAddress.Loopback, 0);
        await first.StartAsync();
        // The first host still listens on this port, so the second cannot bind it.
        await using var second = new LocalWebHost(IPAddress.Loopback, first.port);
        await Assert.ThrowsAsync<IOException>(() => second.StartAsync());
        Assert.False(second.isRunning);
    }
}
