using Bench.Harness;
using Engine;
using Trainer.App;
using Trainer.Games.Sweep;

namespace Bench.Games;

/// <summary>
/// The liver sweep's own start on the generated torso (needs scripts/setup.sh's content): filling the liver with
/// its grid of scan points and their inactive markers, beside one whole frame of the same simulator scene.
/// </summary>
public sealed class SweepStartBenchmark : IBenchmark
{
    public string Name => "games.sweep-start";

    public IEnumerable<Figure> Run()
    {
        var content = ContentLocator.Find(null);
        if (content == null) yield break;
        var folder = Path.Combine(Path.GetTempPath(), "sweep-bench-" + Environment.ProcessId);
        using (var host = Host.CreateHeadless(configDir: Path.Combine(folder, "config"), dataDir: Path.Combine(folder, "data")))
        {
            TrainerApplication.Install(host, new LaunchOptions { startScene = SceneNames.UltrasoundSimulator, gameId = "liver-sweep", contentDir = content });
            host.Step(3);
            var game = Engine.Object.FindObjectOfType<SweepGame>()!;
            var startMs = Measure.MedianMicroseconds(() =>
            {
                Engine.Object.DestroyImmediate(game.scanPointsParent);
                game.InitGame();
            }, runs: 7, warmup: 1) / 1000;
            var frameMs = Measure.MedianMicroseconds(host.Step, runs: 21, warmup: 3) / 1000;
            yield return new Figure($"{Name} liver ({game.scanUnitCount} scan points and markers), baseline one frame of the scene", startMs, frameMs, "ms");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
