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

    /// <summary>Opens an address; headless hosts only record it. The window host sets <see cref="OpenWithSystemBrowser"/>.</summary>
    public Action<string>? openUrlHandler;

    public event Action? quitting;

    internal void RaiseQuitting() => quitting?.Invoke();

    /// <summary>
    /// Hands http, https and mailto addresses to the desktop's opener (xdg-open, open, or the shell on Windows) as a
    /// single argument, never through a command line; other schemes are refused.
    /// </summary>
    public static void OpenWithSystemBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Debug.LogError($"Refusing to open \"{url}\": only http, https and mailto addresses are opened.");
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError($"Could not open \"{url}\": {e.Message}");
        }
    }
}
