/*
 * Loads the catalogue into a repository and checks its sequence games: their ids, the mode each is
 * played in, and that their views belong to the patient case and carry a description.
 */
using Engine;
using Trainer.Case;
using Trainer.Games;
using Trainer.Games.Sequence;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.Games;

public class SequenceCatalogueTests
{
    [Fact]
    public void Catalogue_SequenceGamesPlayTheirCaseViews_InTheirModes_EveryViewDescribed()
    {
        using var host = Host.CreateHeadless();
        var repository = new GameObject("Repository").AddComponent<DataRepository>();
        var root = TorsoCase.GeneratedFolder;

        CatalogueLoader.Load(Path.Combine(root, "..", "catalogue.json"), root, repository);

        var games = repository.GetAllUsGames().OfType<SequenceGame>().ToList();
        // The first set is the permitted superset: these five ids must be present, and the
        // catalogue may hold further sequence games.
        Assert.Subset(games.Select(g => g.id).ToHashSet(),
            new HashSet<string> { "fast-views-training", "fast-views-test", "aorta-views-training", "cardiac-views-training", "cardiac-views-test" });
        Assert.All(games, g =>
        {
            Assert.Equal(g.id.EndsWith("-test") ? SequenceGameMode.Test : SequenceGameMode.Training, g.sequenceGameMode);
            Assert.InRange(g.probeBookmarks.Length, 4, 5);
            Assert.All(g.probeBookmarks, b => Assert.False(string.IsNullOrWhiteSpace(b.description)));
            // The views must be children of the case's own bookmarks object, not of a copy.
            Assert.All(g.probeBookmarks, b => Assert.Same(g.ctDataPrefab!.bookmarks, b.transform.parent!.gameObject));
        });
    }
}
