/*
 * Gives a test a running trainer: the constructor locates the content, creates a headless host,
 * installs the application on it and steps the first frames, after which tests read and drive it
 * through host, input, Step and Find. Config, data and any content of its own live under one
 * temporary folder, which Dispose removes after shutting the host down.
 */
using Engine;
using Trainer.App;
using Trainer.Games;

namespace Trainer.Tests.GameModes;

/// <summary>
/// A headless trainer opened straight into the simulator scene on a game of the generated content (run
/// scripts/setup.sh first), in its own temporary folders; optionally with a catalogue of its own beside the
/// generated patients.
/// </summary>
public sealed class ModeScene : IDisposable
{
    public readonly Host host;
    /// <summary>
    /// The random part gives each instance its own folder, so settings and files of one test are
    /// not seen by another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "modes-" + Guid.NewGuid().ToString("N"));

    public ModeScene(string gameId, string? catalogueJson = null, string startScene = SceneNames.UltrasoundSimulator, int frames = 3,
        IReadOnlyDictionary<string, string>? contentFiles = null, bool freshInstall = false, int width = 1280, int height = 720)
    {
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder: run scripts/setup.sh");
        if (catalogueJson != null) content = OwnContent(content, catalogueJson, contentFiles);
        host = Host.CreateHeadless(width, height, configDir: Path.Combine(folder, "config"), dataDir: Path.Combine(folder, "data"));
        // Must come after the host exists and before the application is installed, so that the
        // hint is already off when the first scene starts.
        if (!freshInstall) PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        TrainerApplication.Install(host, new LaunchOptions { startScene = startScene, gameId = gameId, contentDir = content });
        host.Step(frames);
    }

    string OwnContent(string content, string catalogueJson, IReadOnlyDictionary<string, string>? contentFiles)
    {
        var own = Path.Combine(folder, "content");
        Directory.CreateDirectory(own);
        // Extra files are written before the catalogue, so an entry with the catalogue's own file
        // name is overwritten by catalogueJson.
        foreach (var (name, text) in contentFiles ?? new Dictionary<string, string>()) File.WriteAllText(Path.Combine(own, name), text);
        File.WriteAllText(Path.Combine(own, ContentLocator.CatalogueFile), catalogueJson);
        // The generated patients are linked instead of copied; the recursive delete in Dispose
        // removes the link and leaves its target alone.
        Directory.CreateSymbolicLink(Path.Combine(own, ContentLocator.GeneratedFolder), Path.Combine(content, ContentLocator.GeneratedFolder));
        return own;
    }

    public ScriptedInputSource input => host.input!;

    public void Step(int frames = 1) => host.Step(frames);

    public static T Find<T>() where T : Engine.Object => Engine.Object.FindObjectOfType<T>()!;

    public UsGame game => Find<UsGame>();

    public IEnumerable<string> Errors => host.context.log.Entries
        .Where(e => e.type is LogType.Error or LogType.Exception or LogType.Assert).Select(e => e.message);

    public void Dispose()
    {
        host.Shutdown();
        StartupObjects.fillCatalogue = null;
        // A folder that cannot be removed because of an IOException is left behind, so cleaning up
        // does not fail a test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
