namespace Engine;

/// <summary>
/// Owns an <see cref="EngineContext"/> and runs its frame loop, the same with a window backend or headless.
/// Creating a host installs its context as <see cref="EngineContext.Current"/>.
/// </summary>
public sealed class Host : IDisposable
{
    readonly IInputSource inputSource;
    readonly List<string> temporaryFolders = new();
    bool quitRequested;
    bool shutDown;

    /// <param name="configDir">Folder of the settings file; null gives a fresh temporary folder removed on dispose.</param>
    /// <param name="dataDir">The persistent data folder; null gives a fresh temporary folder removed on dispose.</param>
    public Host(IClock clock, IInputSource inputSource, IRenderBackend? renderBackend, int screenWidth, int screenHeight,
        string? configDir = null, string? dataDir = null)
    {
        this.inputSource = inputSource;
        configDir ??= CreateTemporaryFolder("config");
        dataDir ??= CreateTemporaryFolder("data");
        Directory.CreateDirectory(dataDir);
        context = new EngineContext(clock, screenWidth, screenHeight, configDir, dataDir) { renderBackend = renderBackend, host = this };
        context.log.echo = Console.Out;
        context.log.errorEcho = Console.Error;
        EngineContext.Current = context;
    }

    /// <summary>
    /// A host without a window: fixed 1/60 s frames, scripted input (<see cref="input"/>), the headless renderer,
    /// only errors echoed (to stderr). A host made with the constructor echoes every log line.
    /// </summary>
    public static Host CreateHeadless(int width = 1280, int height = 720, string? configDir = null, string? dataDir = null)
    {
        var host = new Host(new FixedStepClock(), new ScriptedInputSource(), null, width, height, configDir, dataDir);
        host.context.renderBackend = new HeadlessRenderBackend();
        host.context.log.echoMinimum = LogType.Error;
        return host;
    }

    public EngineContext context { get; }

    /// <summary>The scripted input of a headless host (null when the input comes from elsewhere).</summary>
    public ScriptedInputSource? input => inputSource as ScriptedInputSource;

    public bool isQuitting => quitRequested;

    /// <summary>Runs one frame. The phases read top to bottom in the order components rely on.</summary>
    public void Step()
    {
        EngineContext.Current = context;
        context.time.BeginFrame(context.clock.BeginFrame());

        context.scenes.ApplyPendingLoads();
        Lifecycle.RunPendingStarts(context);

        context.input.Begin(inputSource.NextFrame());
        context.RunUiInputPhase();

        context.updaters.Run();
        context.dispatcher.Drain();
        context.coroutines.Tick(endOfFrame: false);
        context.invokes.Tick();
        context.lateUpdaters.Run();

        context.RunCameraPhase();
        context.RunCanvasPhase();
        context.renderBackend?.EndFrame();
        context.coroutines.Tick(endOfFrame: true);

        context.destruction.Flush();
        context.settings.SaveIfChanged(context.clock.now);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames && !quitRequested; i++) Step();
    }

    /// <summary>Runs frames until <see cref="Quit"/> is called or <paramref name="maxFrames"/> have run, then shuts down.</summary>
    public void Run(int? maxFrames = null)
    {
        for (var frame = 0; !quitRequested && (maxFrames is null || frame < maxFrames); frame++) Step();
        Shutdown();
    }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Calls OnApplicationQuit on every live component, saves the settings and destroys all objects.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        quitRequested = true;
        EngineContext.Current = context;
        context.application.RaiseQuitting();
        foreach (var go in context.registry.gameObjects.ToArray())
            foreach (var component in go.components.ToArray())
                Lifecycle.Quit(component);
        context.settings.SaveIfChanged(double.PositiveInfinity);
        foreach (var go in context.registry.gameObjects.ToArray())
            if (!go.isDestroyed && go.transform.parent is null) context.destruction.DestroyNow(go);
    }

    public void Dispose()
    {
        Shutdown();
        foreach (var folder in temporaryFolders)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not remove the temporary folder {folder}: {e.Message}");
            }
        }
    }

    string CreateTemporaryFolder(string purpose)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"engine-{purpose}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        temporaryFolders.Add(folder);
        return folder;
    }
}
