/*
 * Sets up and starts a sequence game for the tests that play one. Play builds an inactive template
 * under the repository, selects it and loads the simulator scene; Reload loads that scene again
 * with the same selection and returns the running game.
 */
using Engine;
using Trainer.App;
using Trainer.Games;
using Trainer.Games.Sequence;
using Trainer.Tests.App;
using Trainer.Tests.SceneControl;

namespace Trainer.Tests.Games;

/// <summary>A sequence game on the test catalogue's box patient with views on its front face, loaded in the simulator scene.</summary>
public static class SequenceGamePlay
{
    public const string GameId = "sequence-test";
    public const string NextButton = "Simulator Screen/Body Half/Next Button";

    /// <summary>
    /// The last number of each view is its probe range. All four differ from the template's
    /// preferred 120, so a test can tell that a view's range was applied.
    /// </summary>
    public static readonly (string, float, float, float)[] FourViews =
        [("Upper", 40, 150, 150), ("Lower", -40, -150, 130), ("Left", -100, 0, 170), ("Right", 100, 50, 160)];

    public static SequenceGame Play(TrainerHarness trainer, DataRepository repository, SequenceGameMode mode, params (string, float, float, float)[] views)
    {
        var sandbox = repository.GetAllUsGames()[0];
        var go = new GameObject("Sequence Test Game");
        // Deactivated before the component is added, so the template itself does not start to play
        // and the search in Reload, which skips inactive objects, finds the running game.
        go.SetActive(false);
        go.transform.SetParent(repository.transform, false);
        var template = go.AddComponent<SequenceGame>();
        template.id = GameId;
        template.ctDataPrefab = sandbox.ctDataPrefab;
        template.TissuesReference = sandbox.TissuesReference;
        template.preferredProbeRange = 120;
        template.minAllowedProbeRange = 40;
        template.maxAllowedProbeRange = 200;
        template.showSimulationToggle = true;
        template.sequenceGameMode = mode;
        template.probeBookmarks = CaseViews.Add(sandbox.ctDataPrefab!, views);
        repository.SelectedUsGame = template;
        return Reload(trainer);
    }

    public static SequenceGame Reload(TrainerHarness trainer)
    {
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
        trainer.Step(3);
        return Engine.Object.FindObjectOfType<SequenceGame>()!;
    }
}
