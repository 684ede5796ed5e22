using System.Diagnostics;

namespace Engine;

/// <summary>What <see cref="Application"/> and <see cref="SystemInfo"/> report for a context; tests and hosts may change it.</summary>
public sealed class ApplicationState(string configPath, string persistentDataPath)
{
    public readonly string configPath = configPath;
    public readonly string persistentDataPath = persistentDataPath;

    public RuntimePlatform platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public DeviceType deviceType = DeviceType.Desktop;
    public string deviceName = Environment.MachineName;
    public string deviceModel = "PC";
    public string productName = "";
    public string companyName = "";
    public string version = "1.0";
    public string identifier = "";
    public int targetFrameRate = -1;
    public bool runInBackground = true;
    public NetworkReachability internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Every address passed to <see cref="Application.OpenURL"/>, in order.</summary>
    public readonly List<string> openedUrls = new();

    /// <summary>
    /// Opens an address and tells whether it could be handed on; headless hosts leave it unset and only record
    /// the address. The window host sets <see cref="SystemBrowser"/>.
    /// </summary>
    public Func<string, bool>? openUrlHandler;

    /// <summary>An address the handler could not hand on (refused scheme, or no opener on this system).</summary>
    public event Action<string>? urlOpenFailed;

    public event Action? quitting;

    internal void RaiseQuitting() => quitting?.Invoke();

    internal void RaiseUrlOpenFailed(string url) => urlOpenFailed?.Invoke(url);

    /// <summary>The desktop's opener: xdg-open on Linux, open on macOS, the shell's file association on Windows.</summary>
    public static string DefaultOpener => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// A handler that gives http, https and mailto addresses to <paramref name="opener"/> (the desktop's, by default)
    /// as a single argument, never through a command line; other schemes are refused. False when refused or when
    /// the opener cannot be started.
    /// </summary>
    public static Func<string, bool> SystemBrowser(string? opener = null) => url => OpenWith(url, opener ?? DefaultOpener);

    static bool OpenWith(string url, string opener)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Debug.LogError($"Refusing to open \"{url}\": only http, https and mailto addresses are opened.");
            return false;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(opener) { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"Could not open \"{url}\" with {opener}: {e.Message}");
            return false;
        }
    }
}
