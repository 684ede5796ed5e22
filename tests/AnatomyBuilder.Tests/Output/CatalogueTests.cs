/*
 * Tests how the catalogue file fills a DataRepository with modules and games, using the cases and
 * pictures of the shared build. CatalogueLoader.Load returns its problems as a list and keeps
 * loading what it can, so the tests inspect both the errors and the repository. The shipped
 * catalogue must load without errors, while faulty ones are written to a temporary folder. The
 * headless host has to exist before the repository, which is a component on a game object.
 */
using Engine;
using AnatomyBuilder.Tests.Anatomy;
using Trainer.Case;
using Trainer.Games;

namespace AnatomyBuilder.Tests.Output;

public class CatalogueTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();
    readonly string dir = Path.Combine(Path.GetTempPath(), "catalogue-" + Guid.NewGuid());

    public CatalogueTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, true);
    }

    static string ShippedCatalogue() => BuiltCases.ShippedCatalogue();

    /// <summary>
    /// An empty repository for each test, so modules loaded by one test cannot appear in another.
    /// </summary>
    static DataRepository Repository() => new GameObject("Repository").AddComponent<DataRepository>();

    [Fact]
    public void Load_ShippedCatalogueHasTheModulesInOrderWithoutErrors()
    {
        var repository = Repository();
        var errors = CatalogueLoader.Load(ShippedCatalogue(), BuiltCases.Directory, repository);

        Assert.Empty(errors);
        // The order matters to the checks below, which pick modules by position: 2 is Abdominal, 3
        // Echocardiography, 4 Sandbox, 6 Challenges and 7 Instructional Tools.
        Assert.Equal(["Probe Handling", "FAST Exam", "Abdominal", "Echocardiography", "Sandbox", "Vascular Access", "Challenges",
            "Instructional Tools"], repository.usModules.Select(m => m.name));
        var all = repository.GetAllUsGames();
        // Ids must be unique across the whole catalogue, not just within one module.
        Assert.Equal(all.Count, all.Select(g => g.id).Distinct().Count());
        Assert.All(all, g => Assert.False(string.IsNullOrWhiteSpace(g.description)));
        Assert.All(all, g => Assert.StartsWith("https://", g.reference));
        Assert.All(all, g => Assert.NotNull(g.ctDataPrefab));
        // The game's tissues must be the very object of its case template, not an equal copy.
        Assert.All(all, g => Assert.Same(g.ctDataPrefab!.tissuesPrefab!.transform, g.TissuesReference));
        // Single throws unless exactly one module holds the game, so this also proves that no game
        // is listed twice or left without a module.
        Assert.All(all, g => Assert.Same(repository.usModules.Single(m => m.usGames.Contains(g)), g.usModule));
        Assert.Contains(repository.usModules[2].usGames, g => g.name == "Liver");
        Assert.Equal(2, repository.usModules[3].usGames.Count(g => g.name.Contains("Cardiac")));
        Assert.True(repository.usModules[6].usGames.Single().challengeMode);
        Assert.True(repository.usModules[4].usGames.Single(g => g.name == "Guess the Shape").ctDataPrefab!.isPhantom);
        // Instructional games live in a list of their own. Their module therefore has no ordinary
        // games, and the lesson must not turn up among them.
        Assert.Empty(repository.usModules[7].usGames);
        Assert.Equal("instructor-led-lesson", Assert.Single(repository.instructionalGames).id);
        Assert.DoesNotContain(repository.instructionalGames[0], all);
        Assert.All(all, g => Assert.Equal(320, g.GetComponent<GamePicture>()!.sprite!.texture.width));
    }

    [Fact]
    public void Load_GamesKeepTheirTypeAndSettings()
    {
        var repository = Repository();
        CatalogueLoader.Load(ShippedCatalogue(), BuiltCases.Directory, repository);
        var sweep = repository.GetAllUsGames().Single(g => g.id == "liver-sweep");

        // A game type may be represented by a ComingSoonGame that keeps the requested type name.
        // The test accepts either form, so it holds whether or not the real class is in use.
        Assert.Equal("SweepGame", sweep is ComingSoonGame pending ? pending.gameType : sweep.GetType().Name);
        Assert.Equal(160f, sweep.preferredProbeRange);
        Assert.Equal(220f, sweep.maxAllowedProbeRange);
        Assert.False(sweep.gameObject.activeSelf);
    }

    /// <summary>
    /// Six entries, of which only the first is sound. Each of the others breaks one thing: a
    /// repeated id, an unknown type, a missing case, a missing view and a setting that is not a
    /// number. The first user of id "a" keeps it, and the second is reported.
    /// </summary>
    [Fact]
    public void Load_BadEntriesAreReportedByFileAndEntryAndSkipped()
    {
        var path = Path.Combine(dir, "bad.json");
        File.WriteAllText(path, """
        { "modules": [ { "name": "M", "games": [
            { "id": "a", "type": "SandboxGame", "title": "Good", "case": "shape-phantom" },
            { "id": "a", "type": "SandboxGame", "title": "Twin", "case": "shape-phantom" },
            { "id": "b", "type": "NoSuchGame", "title": "Odd", "case": "shape-phantom" },
            { "id": "c", "type": "SandboxGame", "title": "Lost", "case": "no-such-case" },
            { "id": "d", "type": "SequenceGame", "title": "Viewless", "case": "adult-torso", "views": ["Nowhere"] },
            { "id": "e", "type": "SandboxGame", "title": "Badly set", "case": "shape-phantom", "settings": { "preferredProbeRange": "far" } }
        ] } ] }
        """);
        var repository = Repository();
        var errors = CatalogueLoader.Load(path, BuiltCases.Directory, repository);

        Assert.Equal(["Good"], repository.usModules[0].usGames.Select(g => g.name));
        Assert.All(errors, e => Assert.Equal("bad.json", e.file));
        // Assert.Collection needs exactly five errors in this order, so one fault must not produce
        // a second message. An entry is named by its position and title, as in modules[0].games[1]
        // 'Twin'.
        Assert.Collection(errors,
            e => Assert.Equal(("modules[0].games[1] 'Twin'", "duplicate game id 'a'"), (e.entry, e.message)),
            e => Assert.Equal(("modules[0].games[2] 'Odd'", "unknown game type 'NoSuchGame'"), (e.entry, e.message)),
            e => Assert.Contains("missing case 'no-such-case'", e.message),
            e => Assert.Contains("has no view 'Nowhere'", e.message),
            e => Assert.Contains("preferredProbeRange", e.message));
    }

    /// <summary>
    /// Module A is refused because of its id "one". B, which has no id, must still load, so one bad
    /// module does not end the run.
    /// </summary>
    [Fact]
    public void Load_ModuleWithABadIdIsReportedAndTheNextStillLoads()
    {
        var path = Path.Combine(dir, "modules.json");
        File.WriteAllText(path, """{ "modules": [ { "name": "A", "id": "one", "games": [] }, { "name": "B", "games": [] } ] }""");
        var repository = Repository();

        var errors = CatalogueLoader.Load(path, BuiltCases.Directory, repository);

        Assert.Equal("modules[0]", Assert.Single(errors).entry);
        Assert.Equal(["B"], repository.usModules.Select(m => m.name));
    }

    [Fact]
    public void Load_UnreadableCatalogueIsOneErrorAndNoModules()
    {
        var path = Path.Combine(dir, "broken.json");
        // The JSON breaks off inside the array, so nothing can be read. Load must answer with a
        // single error for the file instead of throwing.
        File.WriteAllText(path, "{ \"modules\": [ ");
        var repository = Repository();

        var errors = CatalogueLoader.Load(path, BuiltCases.Directory, repository);

        Assert.Equal("broken.json", Assert.Single(errors).file);
        Assert.Empty(repository.usModules);
    }
}
