/*
 * Serves a browser page for watching the device and the WebSocket that feeds it. Map registers
 * both routes on the host; the page's script then opens the socket and sends the typed code as its
 * first message. Serve handles one socket from start to end: it reads that code, has the
 * StreamSender judge it, then either closes with a status the script recognises or confirms and
 * forwards pictures. Server and script share a small protocol in which text means admitted and
 * binary means one picture.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Trainer.Platform.Web;

namespace Trainer.Broadcast;

/// <summary>
/// The page a browser opens to watch this device's view: it asks for the pairing code shown on the device, sends
/// it over a WebSocket and draws every JPEG picture it receives on a canvas.
/// </summary>
public static class ViewerPage
{
    /// <summary>
    /// The script in Html spells this path out itself, as it does close code 4001, so a change here
    /// must be made there too.
    /// </summary>
    public const string StreamPath = "/stream";
    /// <summary>The WebSocket close status the page reads as a wrong pairing code.</summary>
    public const WebSocketCloseStatus WrongCodeStatus = (WebSocketCloseStatus)4001;
    /// <summary>
    /// The script shows "Watching" on any text message without comparing the words; what counts is
    /// that it is text and not binary.
    /// </summary>
    public const string WatchingMessage = "watching";
    /// <summary>
    /// Bounds how long a connected browser may hold a socket without sending a code.
    /// </summary>
    static readonly TimeSpan CodeTimeout = TimeSpan.FromSeconds(30);

    public static void Map(LocalWebHost host, StreamSender sender, string deviceName)
    {
        // Filled in once, when the routes are mapped, for both the title and the heading. Encoding
        // keeps characters such as an ampersand or angle bracket in the name from being read as
        // HTML.
        var page = Html.Replace("{{device}}", WebUtility.HtmlEncode(deviceName));
        host.MapGet("/", context =>
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            return context.Response.WriteAsync(page);
        });
        host.MapWebSocket(StreamPath, (socket, context) => Serve(socket, sender, context.RequestAborted));
    }

    static async Task Serve(WebSocket socket, StreamSender sender, CancellationToken aborted)
    {
        // Ends the session on whichever comes first, the request being aborted or the sender
        // stopping.
        using var lifetime = CancellationTokenSource.CreateLinkedTokenSource(aborted, sender.stopping);
        try
        {
            var code = await ReceiveCode(socket, lifetime.Token);
            if (!await sender.AdmitAsync(code, lifetime.Token))
            {
                await socket.CloseAsync(WrongCodeStatus, "wrong pairing code", lifetime.Token);
                return;
            }
            // Awaited before streaming starts, because a WebSocket allows only one send at a time.
            await socket.SendAsync(Encoding.UTF8.GetBytes(WatchingMessage), WebSocketMessageType.Text, true, lifetime.Token);
            // Every picture goes out as one complete binary message, since the script decodes each
            // message as a whole image.
            await sender.StreamToAsync((picture, cancel) => socket.SendAsync(picture, WebSocketMessageType.Binary, true, cancel), lifetime.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // the browser went away or the sender is closing
        }
    }

    /// <summary>The first text message, at most a few bytes; null when the browser sends anything else.</summary>
    static async Task<string?> ReceiveCode(WebSocket socket, CancellationToken cancel)
    {
        // A separate source, so the time limit ends only this wait and not the stream that
        // follows. On expiry the receive throws a cancellation, which Serve catches.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(CodeTimeout);
        var buffer = new byte[32];
        var message = await socket.ReceiveAsync(buffer, timeout.Token);
        // A 40-byte text fills the 32-byte buffer with EndOfMessage false and so gives null, as do
        // a binary or close message.
        return message is { MessageType: WebSocketMessageType.Text, EndOfMessage: true }
            ? Encoding.UTF8.GetString(buffer, 0, message.Count).Trim()
            : null;
    }

    /// <summary>
    /// On a second submit the script closes the old socket and replaces it; the check in onclose
    /// keeps the old one's late close event from overwriting the new status.
    /// </summary>
    const string Html = """
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{device}} – trainer view</title>
        <style>
          body { margin: 0; background: #10151c; color: #e8edf3; font: 16px system-ui, sans-serif; }
          header { display: flex; gap: 1rem; align-items: center; padding: 0.75rem 1rem; background: #1a222d; flex-wrap: wrap; }
          h1 { font-size: 1.1rem; margin: 0; flex: 1; }
          input { font-size: 1.1rem; width: 7em; letter-spacing: 0.2em; padding: 0.3rem 0.5rem; }
          button { font-size: 1rem; padding: 0.35rem 1rem; }
          #status { color: #9fb0c3; }
          canvas { display: block; margin: 0 auto; max-width: 100vw; max-height: calc(100vh - 4rem); background: #000; }
        </style>
        </head>
        <body>
        <header>
          <h1>{{device}}</h1>
          <form id="pairing">
            <label>Pairing code <input id="code" inputmode="numeric" autocomplete="off" maxlength="6" pattern="[0-9]{6}" required></label>
            <button id="watch" type="submit">Watch</button>
          </form>
          <span id="status">Enter the code shown on the device.</span>
        </header>
        <canvas id="view" width="1280" height="720" data-frames="0"></canvas>
        <script>
        const view = document.getElementById('view');
        const status = document.getElementById('status');
        const context = view.getContext('2d');
        let socket = null;
        document.getElementById('pairing').addEventListener('submit', event => {
          event.preventDefault();
          if (socket) socket.close();
          const code = document.getElementById('code').value.trim();
          status.textContent = 'Connecting…';
          const opened = new WebSocket(`ws://${location.host}/stream`);
          socket = opened;
          opened.binaryType = 'blob';
          opened.onopen = () => opened.send(code);
          opened.onmessage = async message => {
            if (typeof message.data === 'string') { status.textContent = 'Watching'; return; }
            const picture = await createImageBitmap(message.data);
            if (view.width !== picture.width || view.height !== picture.height) { view.width = picture.width; view.height = picture.height; }
            context.drawImage(picture, 0, 0);
            picture.close();
            view.dataset.frames = String(Number(view.dataset.frames) + 1);
          };
          opened.onclose = event => {
            if (socket !== opened) return;
            status.textContent = event.code === 4001 ? 'Wrong pairing code' : 'The stream ended';
            socket = null;
          };
        });
        </script>
        </body>
        </html>
        """;
}
