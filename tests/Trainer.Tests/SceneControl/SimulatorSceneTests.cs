using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.App;

namespace Trainer.Tests.SceneControl;

/// <summary>The simulator scene on the box patient: probe handles, depth and zoom gestures, cross-sections, camera.</summary>
public class SimulatorSceneTests : IDisposable
{
    readonly TrainerHarness trainer;

    public SimulatorSceneTests()
    {
        TestCatalogue.Install();
        trainer = new TrainerHarness(SceneNames.ModuleSelector);
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        repository.SelectedUsGame = repository.GetAllUsGames()[0];
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
        trainer.Step(3);
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    static Visualizer Visualizer => Engine.Object.FindObjectOfType<Visualizer>()!;
    static UltrasoundProbe Probe => Engine.Object.FindObjectOfType<UltrasoundProbe>()!;
    static UltrasoundSimulator Simulator => Engine.Object.FindObjectOfType<UltrasoundSimulator>()!;

    static Vector2 HandleOnScreen(RectTransform handle) => handle.GetScreenRect().center;

    static int BrightPixels(Texture2D texture) => texture.GetPixels32().Count(p => p.r > 20);

    [Fact]
    public void Start_SeatsTheProbeOnTheSkinFacingIntoTheBody()
    {
        Assert.Equal(TestCatalogue.SkinFrontZ, Probe.transform.position.z, 2);
        Assert.Equal(0f, Probe.transform.position.x, 2);
        Assert.Equal(-1f, Probe.transform.forward.z, 3);
        Assert.True(BrightPixels(Simulator.sonogramTexture!) > 1000, "the organ under the probe shows on the sonogram");
    }
}
