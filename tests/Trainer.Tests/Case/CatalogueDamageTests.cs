/*
 * Tests that CatalogueLoader reports damage in the game catalogue as errors with file and place,
 * and still loads the entries that are sound. Module wraps game entries in a minimal catalogue;
 * Load writes it to the temporary content folder and returns the filled repository with the
 * errors. The damage goes from single entries and the root to probe ranges, the case behind a game
 * and its picture. A last test mutates a whole catalogue at random and expects no exception.
 */
using CsCheck;
using Engine;
using Engine.Tests.Serialization;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.Tests.Case;

public class CatalogueDamageTests : IDisposable
{
    /// <summary>
    /// The sound entry placed beside the damaged ones, to show that damage does not spread to its
    /// neighbours.
    /// </summary>
    const string Good = """{ "id": "good", "type": "SandboxGame", "title": "Good", "case": "vascular-phantom" }""";
    readonly Host host = Host.CreateHeadless();
    readonly DamagedContentFolder content = new();

    public void Dispose()
    {
        content.Dispose();
        host.Dispose();
    }

    (DataRepository repository, IReadOnlyList<CatalogueError> errors) Load(string catalogue)
    {
        content.WriteCatalogue(catalogue);
        // A new repository for each load, so that games from an earlier catalogue are not counted
        // again; the mutation test loads many times in one host.
        var repository = new GameObject("Repository").AddComponent<DataRepository>();
        return (repository, CatalogueLoader.Load(content.CataloguePath, content.CasesDir, repository));
    }

    /// <summary>
    /// The entries are pasted in as raw text, so a caller can pass something that is no object,
    /// such as 7.
    /// </summary>
    static string Module(params string[] games) => $$"""{ "modules": [ { "name": "M", "games": [ {{string.Join(", ", games)}} ] } ] }""";

    /// <summary>
    /// Each row holds the catalogue, the place to be reported and a part of the message. The place
    /// carries the title where it could be read, as in modules[0].games[0] 'Views'. A bare number
    /// has no title, and an entry with a doubled property is reported by position alone even though
    /// it has one.
    /// </summary>
    public static TheoryData<string, string, string> DamagedEntries => new()
    {
        { Module("7", Good), "modules[0].games[0]", "a game must be a JSON object" },
        { Module("\"Liver\"", Good), "modules[0].games[0]", "a game must be a JSON object" },
        { Module("""{ "id": "x", "id": "y", "type": "SandboxGame", "title": "Twice", "case": "vascular-phantom" }""", Good),
            "modules[0].games[0]", "appears twice" },
        { """{ "modules": [ { "name": "M", "games": { "id": "x" } }, { "name": "N", "games": [ """ + Good + " ] } ] }",
            "modules[0]", "\"games\" must be a JSON array" },
        { """{ "modules": [ { "name": "M", "name": "M2", "games": [] }, { "name": "N", "games": [ """ + Good + " ] } ] }",
            "modules[0]", "appears twice" },
        { Module("""{ "id": "v", "type": "SequenceGame", "title": "Views", "case": "vascular-phantom", "views": "Transverse" }""", Good),
            "modules[0].games[0] 'Views'", "\"views\" must be a JSON array" },
        { Module("""{ "id": "f", "type": "SandboxGame", "title": "Fields", "case": "vascular-phantom", "fields": 3 }""", Good),
            "modules[0].games[0] 'Fields'", "\"fields\" must be a JSON object" },
        { Module("""{ "id": "s", "type": "SandboxGame", "title": "Settings", "case": "vascular-phantom", "settings": [1] }""", Good),
            "modules[0].games[0] 'Settings'", "\"settings\" must be a JSON object" },
        { Module("""{ "id": "../../escape", "type": "SandboxGame", "title": "Escape", "case": "vascular-phantom" }""", Good),
            "modules[0].games[0] 'Escape'", "game id '../../escape' is not a plain file name" },
        { Module("""{ "id": "e", "type": "SandboxGame", "title": "Elsewhere", "case": "../generated/vascular-phantom" }""", Good),
            "modules[0].games[0] 'Elsewhere'", "case name '../generated/vascular-phantom' is not a plain file name" },
        { """{ "modules": [ { "name": "M", "games": [ """ + Good + """ ] } ], "instructionalGames": { "id": "lesson" } }""",
            "instructionalGames", "\"instructionalGames\" must be a JSON array" },
        { Module("""{ "id": 5, "type": "SandboxGame", "title": "Numbered", "case": "vascular-phantom" }""", Good),
            "modules[0].games[0] 'Numbered'", "id" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void Load_ADamagedEntryIsReportedByFileAndPlace_AndTheGoodGameStillLoads(string catalogue, string entry, string message)
    {
        var (repository, errors) = Load(catalogue);

        // Exactly one error is expected, so one piece of damage must not set off further reports.
        var error = Assert.Single(errors);
        Assert.Equal(("catalogue.json", entry), (error.file, error.entry));
        Assert.Contains(message, error.message);
        Assert.Equal(["Good"], repository.GetAllUsGames().Select(g => g.name));
    }

    /// <summary>
    /// With the root unusable there is no entry to point at, so the place is (file) and no module
    /// is loaded. The cases are an array, modules as an object, a doubled modules property and a
    /// bare number.
    /// </summary>
    [Theory]
    [InlineData("""[ { "modules": [] } ]""", "JSON object")]
    [InlineData("""{ "modules": { "name": "M" } }""", "\"modules\" array")]
    [InlineData("""{ "modules": [], "modules": [] }""", "appears twice")]
    [InlineData("42", "JSON object")]
    public void Load_ADamagedRootIsOneFileErrorAndNoModules(string catalogue, string message)
    {
        var (repository, errors) = Load(catalogue);

        var error = Assert.Single(errors);
        Assert.Equal(("catalogue.json", "(file)"), (error.file, error.entry));
        Assert.Contains(message, error.message);
        Assert.Empty(repository.usModules);
    }

    /// <summary>
    /// The first three ranges are out of bounds on their own. In the fourth, 150 and 140 contradict
    /// each other, the minimum lying above the maximum, and the error names the minimum.
    /// </summary>
    [Theory]
    [InlineData("\"maxAllowedProbeRange\": -5", "maxAllowedProbeRange")]
    [InlineData("\"minAllowedProbeRange\": 1e9", "minAllowedProbeRange")]
    [InlineData("\"preferredProbeRange\": 0", "preferredProbeRange")]
    [InlineData("\"minAllowedProbeRange\": 150, \"maxAllowedProbeRange\": 140", "minAllowedProbeRange")]
    public void Load_ContradictoryProbeRangesAreReported_AndTheGameKeepsTheDefaultRanges(string settings, string named)
    {
        var (repository, errors) = Load(Module($$"""{ "id": "r", "type": "SandboxGame", "title": "Ranged", "case": "vascular-phantom", "settings": { {{settings}} } }"""));

        var error = Assert.Single(errors);
        Assert.Equal(("catalogue.json", "modules[0].games[0] 'Ranged'"), (error.file, error.entry));
        Assert.Contains(named, error.message);
        // Unlike other damage, a bad range does not cost the game its place in the repository.
        var game = Assert.Single(repository.GetAllUsGames());
        // All three ranges are the defaults, so in the fourth case neither 150 nor 140 is kept.
        Assert.Equal((UsGame.DefaultMinAllowedProbeRange, UsGame.DefaultPreferredProbeRange, UsGame.DefaultMaxAllowedProbeRange),
            (game.minAllowedProbeRange, game.preferredProbeRange, game.maxAllowedProbeRange));
    }

    [Fact]
    public void Load_ACaseThatFailsIsReportedWithItsReasonForEveryGameUsingIt()
    {
        // The damage is in the case both games share: a layer must be a whole number, so 1.5 makes
        // the descriptor fail to load.
        content.WriteDescriptor(content.Descriptor.Replace("\"name\": \"Artery\"", "\"name\": \"Artery\", \"layer\": 1.5"));
        var (repository, errors) = Load(Module(
            """{ "id": "a", "type": "SandboxGame", "title": "A", "case": "vascular-phantom" }""",
            """{ "id": "b", "type": "SandboxGame", "title": "B", "case": "vascular-phantom" }"""));

        // One error for each game, although both fail for the same reason.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("vascular-phantom.case.json", e.message));
        Assert.All(errors, e => Assert.Contains("layer", e.message));
        // The case file exists, so the message must give the real cause and not call the case
        // missing.
        Assert.All(errors, e => Assert.DoesNotContain("missing", e.message));
        Assert.Empty(repository.GetAllUsGames());
    }

    /// <summary>
    /// The picture is cut to nothing, to 40 bytes, which is just past the 8-byte PNG signature and
    /// the 25-byte header chunk, and to 2000 bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(2000)]
    public void Load_ADamagedGamePictureLeavesTheGameWithoutPicture(int keptBytes)
    {
        var pictures = Path.Combine(content.CasesDir, CatalogueLoader.PicturesFolder);
        Directory.CreateDirectory(pictures);
        // Takes the first shipped picture found. The folder must hold at least one, and it must be
        // longer than 2000 bytes, or the last case would write it whole.
        var shipped = File.ReadAllBytes(Directory.GetFiles(Path.Combine(Trainer.Tests.Simulation.TorsoCase.GeneratedFolder, CatalogueLoader.PicturesFolder), "*.png")[0]);
        // The file name matches the id of the Good entry, good, so the cut picture belongs to that
        // game.
        File.WriteAllBytes(Path.Combine(pictures, "good.png"), shipped[..System.Math.Min(keptBytes, shipped.Length)]);

        var (repository, errors) = Load(Module(Good));

        // A damaged picture is not a catalogue error: the game loads as usual, only without its
        // GamePicture component.
        Assert.Empty(errors);
        Assert.Null(Assert.Single(repository.GetAllUsGames()).GetComponent<GamePicture>());
    }

    /// <summary>
    /// The three entries give the mutations views, settings and fields to damage as well as plain
    /// properties.
    /// </summary>
    [Fact]
    public void Load_DamagedCatalogues_NeverThrow_AndEveryErrorNamesTheFile() =>
        Mutations.OfText(Module(Good,
            """{ "id": "views", "type": "SequenceGame", "title": "Views", "case": "vascular-phantom", "views": ["Vessels Short Axis"], "settings": { "preferredProbeRange": 150 } }""",
            """{ "id": "soon", "type": "NeedleInsertionGame", "title": "Soon", "case": "vascular-phantom", "fields": { "x": 1 } }"""))
            .SampleFixed(catalogue =>
            {
                // There is no catch here, so an exception from Load fails the test. An empty error
                // list passes, since a mutation can leave the catalogue valid.
                var (_, errors) = Load(catalogue);
                Assert.All(errors, e => Assert.Equal("catalogue.json", e.file));
            }, seed: Mutations.Seed, iter: 400, threads: 1, print: Mutations.Print);
}
