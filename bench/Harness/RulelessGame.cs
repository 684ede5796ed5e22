using Engine;
using Trainer.Case;
using Trainer.Games;
using Trainer.Simulation;

namespace Bench.Harness;

/// <summary>A game without rules on a case with its own tissues, for benchmarks that build the simulator for it.</summary>
public sealed class RulelessGame : UsGame
{
    public static RulelessGame For(CtData ctData, TransducerType probe = TransducerType.Phased)
    {
        var gameObject = new GameObject("Ruleless Game");
        gameObject.SetActive(false);
        var game = gameObject.AddComponent<RulelessGame>();
        game.ctDataPrefab = ctData;
        game.TissuesReference = ctData.tissuesPrefab!.transform;
        game.preferredProbeRange = 160f;
        game.transducer = probe;
        return game;
    }

    public override float Score => 0f;

    public override void InitGame() { }

    public override void InitUI() { }

    public override void InitTutorial() { }

    public override void EndGame() { }
}
