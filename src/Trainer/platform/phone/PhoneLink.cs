using System.Net;
using Engine;

namespace Trainer.Platform.Phone;

/// <summary>
/// The phone page's server for the whole run, started the first time the user asks to connect a phone and
/// kept across scenes (a restarted game keeps its phone). Writes the server's log lines on the frame loop.
/// </summary>
public sealed class PhoneLink : MonoBehaviour
{
    public static PhoneLinkSettings settings => EngineContext.Current.State<PhoneLinkSettings>();

    public static PhoneLink? current { get => Shared.link; private set => Shared.link = value; }

    static SharedState Shared => EngineContext.Current.State<SharedState>();

    sealed class SharedState
    {
        public PhoneLink? link;
    }

    public PhoneProbeServer? server;

    /// <summary>Why the server could not start (empty while it runs).</summary>
    public string problem = "";

    /// <summary>The running link, started on first use; a page that could not start is tried again.</summary>
    public static PhoneLink Ensure()
    {
        if (current != null)
        {
            if (current.server == null) current.Listen(settings);
            return current;
        }
        var go = new GameObject("Phone Link");
        DontDestroyOnLoad(go);
        var link = go.AddComponent<PhoneLink>();
        current = link;
        link.Listen(settings);
        return link;
    }

    void Listen(PhoneLinkSettings wanted)
    {
        problem = "";
        if (!IPAddress.TryParse(wanted.bindAddress, out var address))
        {
            problem = $"The phone page's address \"{wanted.bindAddress}\" is not an IP address.";
            Debug.LogError(problem);
            return;
        }
        try
        {
            // Off loopback a phone's browser needs a secure page before it reports the orientation.
            server = PhoneProbeServer.StartAsync(address, wanted.port, secure: !IPAddress.IsLoopback(address)).GetAwaiter().GetResult();
            Debug.Log($"Phone page at {server.pageAddress}");
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException
            or System.Security.Cryptography.CryptographicException)
        {
            problem = $"The phone page could not start on {wanted.bindAddress}:{wanted.port}: {e.Message}";
            Debug.LogError(problem);
        }
    }

    void Update()
    {
        if (server == null) return;
        foreach (var line in server.inbox.TakeLogLines()) Debug.Log(line);
    }

    void OnApplicationQuit() => Stop();

    void OnDestroy()
    {
        Stop();
        if (current == this) current = null;
    }

    void Stop()
    {
        var running = server;
        server = null;
        running?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
    }
}
