using Engine;
using Engine.UI;
using Trainer.App;

namespace Browser.Tests;

/// <summary>
/// A headless trainer in this process, opened straight into the simulator on a game of the generated content
/// (run scripts/setup.sh first), with its settings and data in a temporary folder. Its frames run only when
/// the test steps them; its web pages answer on loopback meanwhile.
/// </summary>
public sealed class TrainerOnLoopback : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "browser-trainer-" + Guid.NewGuid().ToString("N"));
    public readonly Host host;

    public TrainerOnLoopback(string gameId)
    {
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder: run scripts/setup.sh");
        host = Host.CreateHeadless(1280, 720, Path.Combine(folder, "config"), Path.Combine(folder, "data"));
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        TrainerApplication.Install(host, new LaunchOptions { startScene = SceneNames.UltrasoundSimulator, gameId = gameId, contentDir = content });
        host.Step(3);
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Runs frames until the condition holds; what the browser sends arrives on the server's threads meanwhile.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            host.Step();
            if (done()) return;
            Thread.Sleep(2);
        }
        Assert.Fail("gave up waiting: " + what);
    }

    public static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException($"no object at \"{path}\"");

    public static string TextOf(string path) => Find(path).GetComponent<Engine.UI.Text>()!.text;

    /// <summary>Presses and releases the pointer on the centre of the widget at <paramref name="path"/>.</summary>
    public void Click(string path)
    {
        host.Step();
        var centre = Find(path).GetComponent<RectTransform>()!.GetScreenRect().center;
        var input = host.input!;
        input.MoveTo(centre);
        host.Step();
        input.Press(centre);
        host.Step();
        input.Release();
        host.Step(2);
    }

    public void Dispose()
    {
        host.Shutdown();
        StartupObjects.fillCatalogue = null;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
