namespace Trainer.App;

/// <summary>
/// What the executable asks of the trainer at start-up: the first scene, an optional game and view to open
/// straight away, the device the screens are laid out for, and where settings and data live. Filled by the
/// command line of Trainer.Desktop (or by a test) and handed to <see cref="TrainerApplication.Install"/>.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>Scene loaded first; "Init" walks through consent and sign-in like a fresh start.</summary>
    public string startScene = SceneNames.Init;

    /// <summary>Id of a catalogue game to select before the first scene loads (null: none).</summary>
    public string? gameId;

    /// <summary>Device the screens behave as: desktop window, phone or head-set.</summary>
    public Device device = Device.Desktop;

    /// <summary>Base64 probe pose code to put the probe at once the simulator scene runs (null: seated as at start).</summary>
    public string? viewCode;

    /// <summary>Pairing code to stream the simulator's view with from its first frame (null: the start button starts it).</summary>
    public string? broadcastPairingCode;

    /// <summary>Frames to run before the executable quits (0: run until the window closes).</summary>
    public int frames;

    /// <summary>PNG file the screen is saved to at the last frame (null: none).</summary>
    public string? screenshotPath;

    /// <summary>PNG file the sonogram is saved to at the last frame (null: none).</summary>
    public string? saveSonogramPath;

    /// <summary>Folder of the content (catalogue, cases); null: the content folder found beside the program.</summary>
    public string? contentDir;

    /// <summary>Base address of the content server downloads come from (null: none).</summary>
    public Uri? contentServer;

    /// <summary>Server of the cloud calls (identity under "identity/v1/", records under "database/"); null: no cloud.</summary>
    public Uri? cloudServer;

    /// <summary>The web API key the cloud server expects.</summary>
    public string cloudApiKey = "";

    /// <summary>Sign in to the cloud as this instructor at start (with <see cref="signInPassword"/>); null: no sign-in.</summary>
    public string? signInEmail;
    public string? signInPassword;

    /// <summary>Join the live lesson of this session code as a student: the trainer starts on "Join Lesson" and joins.</summary>
    public string? lessonCode;

    /// <summary>Built-in content only: nothing is downloaded, and screens say so when a game needs a missing volume.</summary>
    public bool offline;

    /// <summary>The persistent data folder (downloaded volumes, snapshots); null: the user's data folder.</summary>
    public string? dataDir;

    /// <summary>The folder of the settings store; null: the user's config folder.</summary>
    public string? configDir;

    /// <summary>IP address the phone page listens on: loopback keeps it to this machine, 0.0.0.0 opens it to the network.</summary>
    public string phoneAddress = Platform.Phone.PhoneLinkSettings.LoopbackAddress;

    /// <summary>Port of the phone page (0: any free one).</summary>
    public int phonePort;

    /// <summary>Parses the name given to --device: "desktop", "phone" or "headset" (case-insensitive).</summary>
    public static bool TryParseDevice(string text, out Device device)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "desktop": device = Device.Desktop; return true;
            case "phone": device = Device.Phone; return true;
            case "headset": case "other": device = Device.Other; return true;
            default: device = Device.Desktop; return false;
        }
    }
}
