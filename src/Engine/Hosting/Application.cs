namespace Engine;

/// <summary>The running application: its folders, platform, frame-rate target, links and quitting.</summary>
public static class Application
{
    static ApplicationState state => EngineContext.Current.application;

    /// <summary>The folder for files the application keeps between runs (downloads, scores, snapshots).</summary>
    public static string persistentDataPath => state.persistentDataPath;

    /// <summary>The folder of the settings file.</summary>
    public static string configPath => state.configPath;

    public static string temporaryCachePath => Path.Combine(Path.GetTempPath(), string.IsNullOrEmpty(state.productName) ? "engine-cache" : state.productName);

    public static RuntimePlatform platform => state.platform;

    public static bool isMobilePlatform => state.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isEditor => false;

    public static bool isPlaying => true;

    public static string productName => state.productName;

    public static string companyName => state.companyName;

    public static string version => state.version;

    public static string identifier => state.identifier;

    public static NetworkReachability internetReachability => state.internetReachability;

    public static int targetFrameRate
    {
        get => state.targetFrameRate;
        set => state.targetFrameRate = value;
    }

    public static bool runInBackground
    {
        get => state.runInBackground;
        set => state.runInBackground = value;
    }

    public static event Action quitting
    {
        add => state.quitting += value;
        remove => state.quitting -= value;
    }

    /// <summary>
    /// Opens a web or mail address through the host's handler (recorded in <see cref="ApplicationState.openedUrls"/>);
    /// when the handler cannot, <see cref="urlOpenFailed"/> tells the application, which can show the address instead.
    /// </summary>
    public static void OpenURL(string url)
    {
        state.openedUrls.Add(url);
        if (state.openUrlHandler != null && !state.openUrlHandler(url)) state.RaiseUrlOpenFailed(url);
    }

    /// <summary>An address that <see cref="OpenURL"/> could not hand to a browser.</summary>
    public static event Action<string> urlOpenFailed
    {
        add => state.urlOpenFailed += value;
        remove => state.urlOpenFailed -= value;
    }

    /// <summary>Stops the frame loop after the current frame.</summary>
    public static void Quit() => EngineContext.Current.host?.Quit();
}
