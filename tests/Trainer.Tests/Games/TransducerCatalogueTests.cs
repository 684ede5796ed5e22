/*
 * Checks that the catalogue's games and the case's views use the probe type that suits their task.
 * The repository is filled from the catalogue anew for each test. The Choices table gives the
 * expected probe per game, and a separate test keeps the table and the catalogue in step. The last
 * test goes further and samples the label volume through a game's image geometry to see whether
 * the vessels really lie in view.
 */
using Engine;
using Trainer.Case;
using Trainer.Games;
using Trainer.Games.Sequence;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.Games;

/// <summary>The probe each catalogue game and each case view uses, as a sonographer would choose it for the task.</summary>
public class TransducerCatalogueTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the first
    /// GameObject is created.
    /// </summary>
    readonly Host host = Host.CreateHeadless();
    readonly DataRepository repository;

    public TransducerCatalogueTests()
    {
        repository = new GameObject("Repository").AddComponent<DataRepository>();
        var root = TorsoCase.GeneratedFolder;
        CatalogueLoader.Load(Path.Combine(root, "..", "catalogue.json"), root, repository);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The instructional games are kept in a list of their own and have to be added to cover the
    /// whole catalogue.
    /// </summary>
    IEnumerable<UsGame> AllGames => repository.GetAllUsGames().Concat(repository.instructionalGames);

    /// <summary>
    /// Throws when the id is missing and also when two games share it.
    /// </summary>
    UsGame Game(string id) => AllGames.Single(g => g.id == id);

    /// <summary>Every game of the catalogue: the abdomen with the curved array, the heart with the phased array, vessels and phantoms with the linear array.</summary>
    public static readonly TheoryData<string, TransducerType> Choices = new()
    {
        { "probe-handling-tutorial", TransducerType.Curved },
        { "fast-views-training", TransducerType.Curved },
        { "fast-views-test", TransducerType.Curved },
        { "fast-windows-quiz", TransducerType.Curved },
        { "fast-fluid-test-1", TransducerType.Curved },
        { "fast-fluid-test-2", TransducerType.Curved },
        { "fast-fluid-test-3", TransducerType.Curved },
        { "fast-fluid-test-4", TransducerType.Curved },
        { "pleural-effusion-view", TransducerType.Curved },
        { "liver-cyst-explorer", TransducerType.Curved },
        { "liver-sweep", TransducerType.Curved },
        { "kidney-sweep", TransducerType.Curved },
        { "aorta-views-training", TransducerType.Curved },
        { "abdominal-organs-quiz", TransducerType.Curved },
        { "abdominal-pathology-quiz", TransducerType.Curved },
        { "cardiac-views-training", TransducerType.Phased },
        { "cardiac-views-test", TransducerType.Phased },
        { "cardiac-effusion-view", TransducerType.Phased },
        { "sandbox", TransducerType.Curved },
        { "anatomy-education", TransducerType.Curved },
        { "guess-the-shape", TransducerType.Linear },
        { "needle-insertion", TransducerType.Linear },
        { "organ-challenge", TransducerType.Curved },
        { "instructor-led-lesson", TransducerType.Curved },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Game_UsesTheTransducerForItsTask(string id, TransducerType expected)
    {
        var game = Game(id);

        Assert.Equal(expected, game.transducer);
        // These two checks do not depend on the table: a cardiac or needle game given the wrong
        // probe fails even if the table and the catalogue agree on it.
        if (game.usGameTopics.Contains(UsGameTopic.Cardiological)) Assert.Equal(TransducerType.Phased, game.transducer);
        if (game.IsNeedleInsertion) Assert.Equal(TransducerType.Linear, game.transducer);
    }

    [Fact]
    public void Choices_NameEveryGameOfTheCatalogue()
    {
        var named = Choices.Select(row => (string)row[0]).ToHashSet();

        // Both sides are sorted and compared item by item, so a game without a table row, a row
        // without a game, or an id used twice in the catalogue fails.
        Assert.Equal(named.Order(), AllGames.Select(g => g.id).Order());
    }

    [Fact]
    public void SequenceGames_ViewsAreTakenWithTheGamesTransducer()
    {
        var games = repository.GetAllUsGames().OfType<SequenceGame>().ToList();

        // Assert.All accepts an empty list, so the presence of sequence games is checked first.
        Assert.NotEmpty(games);
        Assert.All(games, g => Assert.All(g.probeBookmarks, b => Assert.Equal(g.transducer, b.transducer)));
    }

    [Fact]
    public void CaseViews_HeartWithThePhasedArray_AbdomenWithTheCurvedArray()
    {
        // Inactive views are included, so all 18 are counted.
        var views = TorsoCase.Load().bookmarks!.GetComponentsInChildren<ProbeBookmark>(true);
        string[] heart = ["Parasternal Long Axis", "Parasternal Short Axis", "Apical Four Chamber", "Subcostal Four Chamber"];

        Assert.Equal(18, views.Length);
        // Heart views are recognised by name alone, and any view not in the list is expected to be
        // curved. A new or renamed heart view must therefore be added to the list.
        Assert.All(views, v => Assert.Equal(heart.Contains(v.gameObject.name) ? TransducerType.Phased : TransducerType.Curved, v.transducer));
    }

    /// <summary>
    /// Scans the image that the game would show at its vessel view and averages the depth at which
    /// each vessel is hit.
    /// </summary>
    [Fact]
    public void NeedleInsertion_ShowsTheVesselsInTheUpperHalfOfAShallowLinearImage()
    {
        var game = Game("needle-insertion");
        Assert.InRange(game.preferredProbeRange, 40, 60);
        var ctData = game.ctDataPrefab!;
        var volume = LabelVolume.Load(Path.Combine(TorsoCase.GeneratedFolder, ctData.volumeFileName + BundledVolumeInstaller.VolumeExtension));
        var view = ctData.bookmarks!.transform.Find("Vessels Short Axis")!;
        // The geometry uses the game's own range and probe, so a change to either in the catalogue
        // is tested here.
        var image = new ScanGeometry(0, game.proberRangeMin, game.preferredProbeRange, game.transducer);
        var tissues = ctData.tissuesPrefab!.GetComponentsInChildren<Tissue>(true);

        foreach (var vessel in new[] { "Artery", "Vein" })
        {
            // The volume stores labels, not names, so the vessel's label is taken from the tissue
            // of that name.
            var label = tissues.Single(t => t.gameObject.name == vessel).label;
            double depthSum = 0;
            var count = 0;
            // Walks the image from its left edge (-1) to its right edge (1), and at each step down
            // through the depth in half millimetres.
            for (var lateral = -1f; lateral <= 1f; lateral += 0.01f)
            for (var depth = image.rangeMinMm; depth <= image.rangeMaxMm; depth += 0.5f)
            {
                var (x, z) = image.PointAt(lateral, depth);
                // PointAt gives a point in the image plane, x sideways and z in depth; the view's
                // rotation and position carry it into the space of the volume.
                var p = view.position + view.rotation * new Vector3(x, 0, z);
                if (volume.LabelAt(p.x, p.y, p.z) != label) continue;
                depthSum += depth;
                count++;
            }
            // Asks for a clearly visible vessel and also keeps the division below from having a
            // count of zero.
            Assert.True(count > 100, $"the {vessel} shows in the image ({count} samples)");
            // The mean depth must be at least 10 mm and no more than half the image depth: for a
            // 50 mm image, between 10 and 25 mm.
            Assert.InRange(depthSum / count, 10, image.rangeMaxMm / 2);
        }
    }
}
