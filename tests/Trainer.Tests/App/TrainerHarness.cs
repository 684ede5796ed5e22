using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Tests.App;

/// <summary>
/// A headless trainer for scene tests: its own config and data folders (kept across <see cref="Restart"/>),
/// scripted clicks on widgets found by object path, and frame stepping by seconds.
/// </summary>
public sealed class TrainerHarness : IDisposable
{
    public readonly string configDir = Path.Combine(Path.GetTempPath(), "trainer-tests-" + Guid.NewGuid().ToString("N"), "config");
    public readonly string dataDir;
    public Host host;
    readonly int width, height;

    public TrainerHarness(string startScene = SceneNames.Init, int width = 1280, int height = 720)
    {
        this.width = width;
        this.height = height;
        dataDir = Path.Combine(Path.GetDirectoryName(configDir)!, "data");
        host = Start(startScene);
    }

    /// <summary>
    /// The test catalogue's first game (the box patient) open in the simulator scene, past the scanning hint, as
    /// a learner finds it after picking the game.
    /// </summary>
    public static TrainerHarness InSimulator(int width = 1280, int height = 720)
    {
        TestCatalogue.Install();
        var trainer = new TrainerHarness(SceneNames.ModuleSelector, width, height);
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        var repository = Engine.Object.FindObjectOfType<Trainer.Games.DataRepository>()!;
        repository.SelectedUsGame = repository.GetAllUsGames()[0];
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
        trainer.Step(3);
        return trainer;
    }

    Host Start(string startScene, string? gameId = null)
    {
        var created = Host.CreateHeadless(width, height, configDir, dataDir);
        TrainerApplication.Install(created, new LaunchOptions { startScene = startScene, gameId = gameId, configDir = configDir, dataDir = dataDir, contentDir = dataDir });
        created.Step();
        return created;
    }

    public ScriptedInputSource input => host.input!;

    public string scene => SceneManager.GetActiveScene().name;

    /// <summary>Shuts the trainer down and starts it again on the same folders, as a user restarting it.</summary>
    public void Restart(string startScene = SceneNames.Init, string? gameId = null)
    {
        host.Shutdown();
        host = Start(startScene, gameId);
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Wait(float seconds) => host.Step(Mathf.CeilToInt(seconds * 60f) + 1);

    public static GameObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = GameObject.Find(parts[0]) ?? throw new InvalidOperationException($"No object '{parts[0]}'");
        if (parts.Length == 1) return root;
        return root.transform.Find(parts[1])?.gameObject ?? throw new InvalidOperationException($"No object '{path}'");
    }

    public static Vector2 CentreOf(string path) => Find(path).GetComponent<RectTransform>()!.GetScreenRect().center;

    /// <summary>Presses and releases the pointer on the centre of the widget at <paramref name="path"/>.</summary>
    public void Click(string path) => Click(host, Find(path));

    /// <summary>The same press on <paramref name="target"/>, on any headless host (a scene test's own).</summary>
    public static void Click(Host host, GameObject target)
    {
        var centre = target.GetComponent<RectTransform>()!.GetScreenRect().center;
        host.input!.MoveTo(centre);
        host.Step();
        host.input.Press(centre);
        host.Step();
        host.input.Release();
        host.Step(2);
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(configDir)!, recursive: true); } catch (IOException) { }
    }
}
