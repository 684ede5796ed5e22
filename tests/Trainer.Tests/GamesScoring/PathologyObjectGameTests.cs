using Engine;
using Trainer.App;
using Trainer.Case;
using Trainer.Content;
using Trainer.Games;
using Trainer.Simulation;

namespace Trainer.Tests.GamesScoring;

/// <summary>
/// A catalogue game on the healthy torso that places a pathology object from the downloaded bundles into it,
/// opened as a user opens it (needs scripts/setup.sh's content): the object's tissues join the patient's and
/// show on the sonogram; without its bundle the game plays on the healthy patient and no object is made up.
/// </summary>
public sealed class PathologyObjectGameTests : IDisposable
{
    const string GameId = "liver-cyst-explorer";
    const string CystBundle = "liver cyst variant";
    readonly string folder = Path.Combine(Path.GetTempPath(), "pathology-game-" + Guid.NewGuid().ToString("N"));
    Host? host;

    string Data => Path.Combine(folder, "data");

    public void Dispose()
    {
        host?.Dispose();
        StartupObjects.fillCatalogue = null;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    UsGame Open(bool withBundle)
    {
        var content = ContentLocator.Find(null);
        var served = Path.Combine(Simulation.TorsoCase.GeneratedFolder, "server", ContentSource.PathologyKind, CystBundle);
        Assert.True(content != null && File.Exists(served), "the pathology bundles are missing: run scripts/setup.sh");
        Directory.CreateDirectory(Data);
        if (withBundle) File.Copy(served, Path.Combine(Data, CystBundle));
        host = Host.CreateHeadless(configDir: Path.Combine(folder, "config"), dataDir: Data);
        TrainerApplication.Install(host, new LaunchOptions { startScene = SceneNames.UltrasoundSimulator, gameId = GameId, contentDir = content, offline = true });
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        host.Step(3);
        var game = Engine.Object.FindObjectOfType<UsGame>()!;
        Assert.Equal(GameId, game.id);
        return game;
    }

    /// <summary>Fluid samples of the sonogram with the probe at the case's liver view.</summary>
    int FluidAtTheLiverView(UsGame game)
    {
        var view = game.ctDataPrefab!.bookmarks!.transform.Find("Liver")!;
        Engine.Object.FindObjectOfType<UltrasoundProbe>()!.transform.SetPositionAndRotation(view.position, view.rotation);
        host!.Step(3);
        var synth = Engine.Object.FindObjectOfType<UltrasoundSimulator>()!.Synthesizer!;
        return Enumerable.Range(0, synth.lines * synth.samples).Count(n => synth.sampleClass[n] == TissueAcoustics.Fluid);
    }

    static IReadOnlyList<string> PatientTissues(UsGame game) =>
        game.tissues!.GetComponentsInChildren<Tissue>(true).Select(t => t.gameObject.name).ToList();

    [Fact]
    public void WithItsBundle_TheCystJoinsTheHealthyPatient_AndShowsAsFluidAtTheLiverView_WithoutItTheHealthyPatientPlays()
    {
        var healthy = Open(withBundle: false);
        Assert.DoesNotContain("Liver Cyst", PatientTissues(healthy));
        var healthyFluid = FluidAtTheLiverView(healthy);
        host!.Dispose();
        host = null;

        var game = Open(withBundle: true);
        Assert.Equal("adult-torso", game.ctDataPrefab!.volumeFileName);
        Assert.Equal(["Liver Cyst"], game.pathologyObjects);
        var tissues = PatientTissues(game);
        Assert.Contains("Liver Cyst", tissues);
        Assert.Contains("Liver Cyst Wall", tissues);
        Assert.Contains("Liver", tissues);
        Assert.Equal(tissues.Count, tissues.Distinct().Count());
        var withCyst = FluidAtTheLiverView(game);
        Assert.True(withCyst > healthyFluid + 1000, $"the placed cyst images as fluid: {withCyst} fluid samples, {healthyFluid} without it");
    }
}
