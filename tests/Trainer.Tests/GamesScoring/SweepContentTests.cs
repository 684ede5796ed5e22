using Engine;
using Trainer.App;
using Trainer.Games;
using Trainer.Games.Sweep;
using Trainer.Simulation;

namespace Trainer.Tests.GamesScoring;

/// <summary>
/// The authored sweep games can be won on the generated torso: a capture plane is 4 mm thick, so a capture
/// records only a few percent of an organ, and the captures and win percentage of each game must leave room for
/// a careful sweep (needs scripts/setup.sh's content).
/// </summary>
public sealed class SweepContentTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "sweep-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        StartupObjects.fillCatalogue = null;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Each game's sweep: its captures spread over parallel planes 12 mm apart through each view, in turn.</summary>
    [Theory]
    [InlineData("liver-sweep", new[] { "Liver" })]
    [InlineData("kidney-sweep", new[] { "Right Kidney Long Axis", "Left Kidney Long Axis" })]
    public void AuthoredSweep_ParallelPlanesThroughItsViews_WinWithTheCapturesItGives(string gameId, string[] viewNames)
    {
        using var host = Host.CreateHeadless(configDir: Path.Combine(folder, "config"), dataDir: Path.Combine(folder, "data"));
        TrainerApplication.Install(host, new LaunchOptions
        {
            startScene = SceneNames.UltrasoundSimulator, gameId = gameId, contentDir = ContentLocator.Find(null),
        });
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        host.Step(3);
        var game = Engine.Object.FindObjectOfType<SweepGame>()!;
        var probe = Engine.Object.FindObjectOfType<UltrasoundProbe>()!;
        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;
        var captures = game.maxNumberOfPictures;
        Assert.InRange(captures, 3, 10);

        for (var i = 0; i < captures; i++)
        {
            var view = game.ctDataPrefab!.bookmarks!.transform.Find(viewNames[i % viewNames.Length])!;
            var perView = (captures + viewNames.Length - 1 - i % viewNames.Length) / viewNames.Length;
            var step = i / viewNames.Length - (perView - 1) / 2f;
            probe.transform.SetPositionAndRotation(view.position + view.rotation * new Vector3(0, step * 12f, 0), view.rotation);
            host.Step(2);
            options.Capture();
        }
        host.Step(60);

        Assert.Equal(UsGameStatus.Won, game.usGameStatus);
        Assert.True(game.pointsCovered * 100f / game.scanUnitCount < 3 * game.winPercentage,
            $"the win still asks for a real sweep ({game.pointsCovered * 100f / game.scanUnitCount:F1} % covered, {game.winPercentage} % needed)");
    }
}
