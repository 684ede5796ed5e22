/*
 * Checks which patient case and which view GamePictures chooses for the games of the shipped
 * catalogue. Games gathers the game elements, Shown turns each into a text such as "adult-torso:
 * Liver", and the tests compare these texts rather than pixels.
 */
using System.Text.Json;
using AnatomyBuilder.Output;
using AnatomyBuilder.Tests.Anatomy;

namespace AnatomyBuilder.Tests.Output;

/// <summary>Each game's picture shows what that game is about, not one shared view.</summary>
public class GamePicturesTests
{
    /// <summary>
    /// The query is lazy and its elements belong to the document, so the catalogue must stay
    /// undisposed until the results have been used.
    /// </summary>
    static IEnumerable<JsonElement> Games(JsonDocument catalogue) =>
        catalogue.RootElement.GetProperty("modules").EnumerateArray().SelectMany(m => m.GetProperty("games").EnumerateArray())
            .Concat(catalogue.RootElement.GetProperty("instructionalGames").EnumerateArray());

    /// <summary>The patient the game's picture is rendered from (a game placing pathology objects shows them).</summary>
    static CaseBuilder.BuiltCase CaseOf(JsonElement game) => GamePictures.CaseFor(game, BuiltCases.All)!;

    /// <summary>
    /// A null picture view stands for the phantom seen from above, so the text is never without a
    /// view part.
    /// </summary>
    static string Shown(JsonElement game) =>
        CaseOf(game).definition.volumeFileName + ": " + (GamePictures.PictureView(game, CaseOf(game))?.view.name ?? "phantom from above");

    [Fact]
    public void EveryGame_ShowsItsOwnView_ExceptTheTrainingAndTestOfOneSequence()
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllText(BuiltCases.ShippedCatalogue()));
        var games = Games(catalogue).ToList();
        var byPicture = games.GroupBy(Shown).Where(g => g.Count() > 1).ToList();
        // Games may share a picture only if they have the same non-empty "views" list. A game
        // without views yields "", so two such games also make a single entry and need the second
        // condition to fail.
        foreach (var shared in byPicture)
        {
            var viewLists = shared.Select(g => g.TryGetProperty("views", out var v) ? v.ToString() : "").Distinct().ToList();
            Assert.True(viewLists.Count == 1 && viewLists[0] != "",
                $"{string.Join(", ", shared.Select(g => g.GetProperty("id").GetString()))} all show {shared.Key}");
        }
        // This limits the sharing allowed above: with 20 games at least 18 pictures must differ,
        // which permits two pairs or one group of three.
        Assert.True(games.Select(Shown).Distinct().Count() >= games.Count - 2);
    }

    [Theory]
    [InlineData("liver-sweep", "adult-torso: Liver")]
    [InlineData("kidney-sweep", "adult-torso: Right Kidney Long Axis")]
    [InlineData("fast-views-training", "adult-torso: FAST RUQ")]
    [InlineData("cardiac-views-test", "adult-torso: Parasternal Long Axis")]
    [InlineData("guess-the-shape", "shape-phantom: phantom from above")]
    [InlineData("liver-cyst-explorer", "adult-torso-liver-cyst: Liver")]
    [InlineData("needle-insertion", "vascular-phantom: Vessels Short Axis")]
    public void Picture_IsTheGamesTarget(string id, string expected)
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllText(BuiltCases.ShippedCatalogue()));
        Assert.Equal(expected, Shown(Games(catalogue).Single(g => g.GetProperty("id").GetString() == id)));
    }

    [Fact]
    public void PictureView_ThatTheCaseDoesNotHave_IsAnError()
    {
        // A named view that is missing must throw, and not end up as the null that Shown reads as
        // the phantom view.
        using var game = JsonDocument.Parse("""{ "id": "x", "case": "adult-torso", "pictureView": "No Such View" }""");
        var error = Assert.Throws<InvalidOperationException>(() => GamePictures.PictureView(game.RootElement, BuiltCases.Torso));
        Assert.Contains("No Such View", error.Message);
    }
}
