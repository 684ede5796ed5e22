using Trainer.App;

namespace Trainer.Desktop;

/// <summary>What the command line asked for. Defaults are those of a plain start: "Init" in a 1280 × 720 window.</summary>
public sealed record DesktopOptions
{
    public const string DefaultScene = "Init";

    public string Scene { get; init; } = DefaultScene;
    public string? GameId { get; init; }
    public Device Device { get; init; } = Device.Desktop;
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Standard input may bring the last frame forward (see <see cref="RunLength"/>).</summary>
    public bool EndOnInput { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public string? ConfigDir { get; init; }
    public string? ContentDir { get; init; }
    /// <summary>The content server to download from; null: the embedded one (unless offline).</summary>
    public Uri? ContentServer { get; init; }
    public bool Offline { get; init; }
    /// <summary>The cloud (identity and database) to sign in to; null: the embedded server, when it runs.</summary>
    public Uri? CloudServer { get; init; }
    public string? CloudKey { get; init; }
    /// <summary>Sign in as this instructor at start, with the password read from <see cref="PasswordFile"/>.</summary>
    public string? SignInEmail { get; init; }
    public string? PasswordFile { get; init; }
    public string? SignInPassword { get; init; }
    /// <summary>Join the live lesson of this session code as a student.</summary>
    public string? LessonCode { get; init; }
    public string? ViewCode { get; init; }
    public string? BroadcastCode { get; init; }
    public string? SaveSonogramPath { get; init; }
    /// <summary>Where the phone page listens; loopback unless the user opens it to the network.</summary>
    public string PhoneAddress { get; init; } = "127.0.0.1";
    public int PhonePort { get; init; }
    public bool Help { get; init; }

    public RunLength RunLength(TextWriter output, TextWriter errors) => new(Frames, EndOnInput ? Console.In : null, errors, output);

    /// <summary>The part of the options the trainer itself reads.</summary>
    public LaunchOptions ToLaunchOptions() => new()
    {
        startScene = Scene,
        gameId = GameId,
        device = Device,
        viewCode = ViewCode,
        broadcastPairingCode = BroadcastCode,
        frames = Frames ?? 0,
        screenshotPath = ScreenshotPath,
        saveSonogramPath = SaveSonogramPath,
        dataDir = DataDir,
        configDir = ConfigDir,
        contentDir = ContentDir,
        contentServer = ContentServer,
        offline = Offline,
        cloudServer = CloudServer,
        cloudApiKey = CloudKey ?? "",
        phoneAddress = PhoneAddress,
        phonePort = PhonePort,
        signInEmail = SignInEmail,
        signInPassword = SignInPassword,
        lessonCode = LessonCode,
    };
}
