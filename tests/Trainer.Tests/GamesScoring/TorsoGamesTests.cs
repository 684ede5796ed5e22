using Engine;
using Trainer.App;
using Trainer.Games;
using Trainer.Games.Sweep;
using Trainer.Simulation;

namespace Trainer.Tests.GamesScoring;

/// <summary>The scoring games on the generated adult torso, opened as a user opens them (needs scripts/setup.sh's content).</summary>
public sealed class TorsoGamesTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "torso-games-" + Guid.NewGuid().ToString("N"));
    Host? host;

    public void Dispose()
    {
        host?.Dispose();
        StartupObjects.fillCatalogue = null;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    T Open<T>(string gameId) where T : UsGame
    {
        var content = ContentLocator.Find(null);
        Assert.True(content != null && Directory.Exists(Path.Combine(content, ContentLocator.GeneratedFolder)),
            "the generated patients are missing: run scripts/setup.sh");
        host = Host.CreateHeadless(configDir: Path.Combine(folder, "config"), dataDir: Path.Combine(folder, "data"));
        TrainerApplication.Install(host, new LaunchOptions { startScene = SceneNames.UltrasoundSimulator, gameId = gameId, contentDir = content });
        host.Step(3);
        return Engine.Object.FindObjectOfType<T>() ?? throw new InvalidOperationException($"'{gameId}' does not run as a {typeof(T).Name}");
    }

    static void SeatProbeAt(string viewName)
    {
        var game = Engine.Object.FindObjectOfType<UsGame>()!;
        var view = game.ctDataPrefab!.bookmarks!.transform.Find(viewName)!;
        var probe = Engine.Object.FindObjectOfType<UltrasoundProbe>()!;
        probe.transform.SetPositionAndRotation(view.position, view.rotation);
    }

    [Fact]
    public void LiverSweep_CaptureAtTheLiverView_CapturesLiverPointsAndCountsThemOnce()
    {
        var game = Open<SweepGame>("liver-sweep");
        Assert.True(game.scanUnitCount > 1000, $"the liver is filled with scan points ({game.scanUnitCount})");
        Assert.Equal(game.scanUnitCount, game.scanPoints.Count);
        SeatProbeAt("Liver");
        host!.Step(2);
        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;
        options.Capture();
        var first = game.pointsCovered;
        Assert.True(first > 50, $"a capture at the liver view records liver points ({first})");
        Assert.Equal(game.scanUnitCount, game.scanPoints.Count + first);
        Assert.True(game.detonateList.Count > 0 && game.detonateList[0].scanUnit!.activeSelf, "captured markers pop up");
        options.Capture();
        Assert.Equal(first, game.pointsCovered);
        Assert.Equal(1, game.currentNumberOfPictures);
    }
}
