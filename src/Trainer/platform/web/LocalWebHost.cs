using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Trainer.Platform.Web;

/// <summary>
/// A small HTTP and WebSocket server inside the trainer, for pages other devices open on the local network.
/// Routes are mapped before <see cref="StartAsync"/>; any other path answers 404. Port 0 picks a free port,
/// which <see cref="port"/> reports once started. With a certificate it serves HTTPS (and WSS) instead of HTTP:
/// browsers give some features (motion sensors, for one) only to secure pages.
/// </summary>
public sealed class LocalWebHost : IAsyncDisposable
{
    readonly WebApplication app;
    bool started;

    public LocalWebHost(IPAddress bindAddress, int requestedPort, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.Services.AddRouting();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(bindAddress, requestedPort, listen =>
        {
            if (certificate != null) listen.UseHttps(certificate);
        }));
        app = builder.Build();
        app.UseWebSockets();
        app.UseRouting();
    }

    /// <summary>The bound port; valid after <see cref="StartAsync"/>.</summary>
    public int port { get; private set; }

    /// <summary>http://address:port/ of the running server.</summary>
    public Uri baseAddress { get; private set; } = new("http://localhost/");

    public bool isRunning => started;

    public void MapGet(string path, RequestDelegate handler)
    {
        RefuseAfterStart();
        app.MapGet(path, handler);
    }

    public void MapPost(string path, RequestDelegate handler)
    {
        RefuseAfterStart();
        app.MapPost(path, handler);
    }

    /// <summary>
    /// Accepts WebSocket connections on the path; the handler owns the socket until it returns. A plain HTTP
    /// request on the path answers 400.
    /// </summary>
    public void MapWebSocket(string path, Func<WebSocket, HttpContext, Task> handler)
    {
        RefuseAfterStart();
        app.Map(path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await handler(socket, context);
        });
    }

    public async Task StartAsync(CancellationToken cancel = default)
    {
        RefuseAfterStart();
        await app.StartAsync(cancel);
        started = true;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        port = bound.Port;
        baseAddress = new Uri($"{bound.Scheme}://{bound.Host}:{bound.Port}/");
    }

    public async Task StopAsync()
    {
        if (!started)
            return;
        started = false;
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(grace.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }

    void RefuseAfterStart()
    {
        if (started)
            throw new InvalidOperationException("Routes are mapped before the web host starts");
    }
}
