namespace Engine;

/// <summary>
/// All engine-global state of one running host: its objects and scenes, time, input, screen, log and backends.
/// The static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>, <see cref="SceneManager"/>,
/// <see cref="Debug"/>, ...) read <see cref="Current"/>, which the host installs. Other subsystems keep their state
/// in their own partial file of this class and implement the frame phases declared below.
/// </summary>
public sealed partial class EngineContext
{
    // The context a thread installed, so hosts on different threads (test classes run side by side) keep
    // their own; a thread that installed none (a worker, a network callback) sees the one installed last.
    [ThreadStatic] static EngineContext? threadCurrent;
    static volatile EngineContext? lastInstalled;

    public static EngineContext Current
    {
        get => CurrentOrNull ?? throw new InvalidOperationException("No engine is running: create a Host (for example Host.CreateHeadless()) first.");
        set => threadCurrent = lastInstalled = value;
    }

    internal static EngineContext? CurrentOrNull => threadCurrent ?? lastInstalled;

    public readonly DebugLog log = new();
    public readonly TimeState time = new();
    public readonly InputState input = new();
    public readonly ScreenState screen;
    public readonly IClock clock;
    public readonly ApplicationState application;
    public readonly SettingsStore settings;
    public readonly MainThreadDispatcher dispatcher = new();

    /// <summary>Plays sounds; silent unless the window backend installs a real device.</summary>
    public IAudioDevice audioDevice = new NullAudioDevice();

    /// <summary>Makes a decoder for each video player; none headless.</summary>
    public Func<IVideoDecoder> videoDecoderFactory = () => new NullVideoDecoder();

    /// <summary>Draws cameras and canvases; set by the host.</summary>
    public IRenderBackend? renderBackend;

    internal readonly ObjectRegistry registry = new();
    internal readonly SceneDirector scenes;
    internal readonly DestructionQueue destruction;
    internal readonly CoroutineScheduler coroutines;
    internal readonly InvokeScheduler invokes;
    internal readonly CallbackList updaters = new();
    internal readonly CallbackList lateUpdaters = new();
    internal readonly List<Component> pendingStarts = new();
    internal readonly List<Component> deferredWakes = new();

    /// <summary>While above zero, Awake and OnEnable wait until a scene build or a copy is complete.</summary>
    internal int awakeDeferral;

    /// <summary>The host running this context.</summary>
    public Host? host { get; internal set; }

    public EngineContext(IClock clock, int screenWidth, int screenHeight, string configPath, string persistentDataPath)
    {
        this.clock = clock;
        application = new ApplicationState(configPath, persistentDataPath);
        settings = new SettingsStore(Path.Combine(configPath, StoragePaths.settingsFileName), log);
        screen = new ScreenState(screenWidth, screenHeight);
        scenes = new SceneDirector(this);
        destruction = new DestructionQueue(this);
        coroutines = new CoroutineScheduler(this);
        invokes = new InvokeScheduler(this);
    }

    /// <summary>Reads pointer presses for the UI before behaviours update (implemented by the UI).</summary>
    partial void UpdateUiInput();

    /// <summary>Renders the cameras: render-texture cameras by depth, then the screen (implemented by rendering).</summary>
    partial void RenderCameras();

    /// <summary>Draws the canvases over the camera images (implemented by the UI).</summary>
    partial void RenderCanvases();

    // A failing phase is logged and the frame goes on, as a failing component would be.
    internal void RunUiInputPhase()
    {
        try { UpdateUiInput(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void RunCameraPhase()
    {
        try { RenderCameras(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void RunCanvasPhase()
    {
        try { RenderCanvases(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
