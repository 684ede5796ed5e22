/*
 * Takes the program from its command line to an exit code. Run parses the arguments, then stops
 * early for bad usage, help, a missing display or a storage problem, before any server is started.
 * It then refines the immutable options step by step, starts the embedded content server and hands
 * over to the headless or the window run. Install prepares a host with its logging and scenes, and
 * AtLastFrame writes the requested image files.
 */
using Engine;
using Engine.Raylib;
using Trainer.App;
using Trainer.Simulation;

namespace Trainer.Desktop;

/// <summary>The executable's flow: read the command line, check the display, pick the backend, run the frames.</summary>
public static class DesktopApp
{
    public const string ApplicationFolder = "ultrasound-trainer";
    public const string ConfigDirVariable = "TRAINER_CONFIG_DIR";
    public const string DataDirVariable = "TRAINER_DATA_DIR";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        DesktopOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException error)
        {
            errors.WriteLine(error.Message);
            errors.WriteLine();
            errors.WriteLine(CommandLine.Usage);
            return ExitCode.Usage;
        }
        if (options.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return ExitCode.Ok;
        }
        // A headless run skips the display check, so it can start on a machine without a screen.
        if (!options.Headless && DisplayCheck.Problem() is { } problem)
        {
            errors.WriteLine($"{problem} {DisplayCheck.Fix}");
            return ExitCode.NoDisplay;
        }
        var (configDir, dataDir) = StoragePaths.Resolve(ApplicationFolder, options.ConfigDir, options.DataDir,
            ConfigDirVariable, DataDirVariable);
        // The resolved folders go back into the options before the server starts, because the
        // server and both kinds of run receive this copy.
        options = options with { ConfigDir = configDir, DataDir = dataDir };
        if (StorageFolderCheck.Problem(configDir, dataDir) is { } storageProblem)
        {
            errors.WriteLine(storageProblem);
            return ExitCode.Usage;
        }
        var contentServer = EmbeddedContentServer.Start(options, errors);
        if (contentServer != null) options = options with { ContentServer = contentServer.BaseAddress };
        // Address and key are replaced together so that they belong to the same server; a cloud
        // server named by the user keeps its own key.
        if (contentServer != null && options.CloudServer == null) options = options with { CloudServer = contentServer.BaseAddress, CloudKey = contentServer.ApiKey };
        try
        {
            return options.Headless ? HeadlessRun.Run(options, output, errors) : WindowRun.Run(options, output, errors);
        }
        catch (Exception error)
        {
            // An exit code and the reason, rather than the runtime's abort.
            errors.WriteLine($"The trainer stopped: {error}");
            return ExitCode.Failed;
        }
        finally
        {
            // Runs after either outcome, and blocks because Run is synchronous: the server has
            // finished shutting down before the exit code is returned. Null means none was
            // started.
            contentServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Installs the demo scenes and the trainer into a fresh host and routes the log to the console.</summary>
    public static void Install(Host host, DesktopOptions options, TextWriter output, TextWriter errors)
    {
        host.context.log.echo = output;
        host.context.log.errorEcho = errors;
        host.context.log.echoMinimum = LogType.Log;
        Demo.DemoScenes.Register();
        TrainerApplication.Install(host, options.ToLaunchOptions());
    }

    /// <summary>The last frame's snapshots, the screen and the sonogram, when asked for; false when one failed (logged).</summary>
    public static bool AtLastFrame(Host host, DesktopOptions options)
    {
        // Stays true when neither file was asked for.
        var saved = true;
        if (options.ScreenshotPath is { } screenshot)
            saved = host.context.renderBackend?.SaveScreenshot(screenshot) ?? false;
        // The call sits on the right of &=, which does not short-circuit, so the sonogram is still
        // attempted after a failed screenshot.
        if (options.SaveSonogramPath is { } sonogram)
            saved &= SaveSonogram(sonogram);
        return saved;
    }

    private static bool SaveSonogram(string path)
    {
        var simulator = Engine.Object.FindObjectOfType<UltrasoundSimulator>();
        if (simulator == null)
        {
            Debug.LogError($"No sonogram saved to \"{path}\": the scene \"{SceneManager.GetActiveScene().name}\" has no ultrasound simulator.");
            return false;
        }
        try
        {
            // Expanding to a full path first gives a bare file name such as "scan.png" the current
            // directory as its folder.
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            simulator.SaveAsImage(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError($"No sonogram saved to \"{path}\": {e.Message}");
            return false;
        }
    }
}
