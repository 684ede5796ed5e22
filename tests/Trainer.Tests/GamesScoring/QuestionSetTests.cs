/*
 * Checks that a JSON question file loads into questions, and that the catalogue loader turns those
 * into markers on a question game. xUnit builds a new instance for each test case, so each case
 * has its own temp folder, made in the constructor and deleted in Dispose. Write puts a file where
 * QuestionSet.PathFor points, and the load reports wrong content through the caller's error list
 * instead of throwing. The two catalogue tests add components to game objects, so they create a
 * headless host first.
 */
using Engine;
using Trainer.Case;
using Trainer.Games;
using Trainer.Games.Questions;

namespace Trainer.Tests.GamesScoring;

/// <summary>Authored question files: what loads, and how a wrong entry is reported.</summary>
public sealed class QuestionSetTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "question-set-" + Guid.NewGuid().ToString("N"));
    static readonly HashSet<string> Tissues = ["Liver", "Spleen"];

    /// <summary>
    /// File.WriteAllText does not create folders, so the questions folder has to exist before a
    /// test writes into it.
    /// </summary>
    public QuestionSetTests() => Directory.CreateDirectory(Path.Combine(dir, QuestionSet.FolderName));

    public void Dispose() => Directory.Delete(dir, true);

    const string Good = """{"question": "Which organ?", "answers": ["Liver", "Spleen"], "correct": 0, "tissue": "Liver", "point": [1, 2, 3]}""";

    /// <summary>
    /// Entries are raw JSON joined by commas, and their position becomes their index in error
    /// reports: in Write("quiz", Good, entry) the second one is questions[1].
    /// </summary>
    string Write(string gameId, params string[] entries)
    {
        var path = QuestionSet.PathFor(dir, gameId);
        File.WriteAllText(path, "{\"questions\": [" + string.Join(",", entries) + "]}");
        return path;
    }

    [Fact]
    public void Load_AGoodEntry_GivesItsQuestionAnswersIndexTissueAndPoint()
    {
        var errors = new List<CatalogueError>();
        var questions = QuestionSet.Load(Write("quiz", Good), Tissues, errors);
        Assert.Empty(errors);
        var q = Assert.Single(questions);
        Assert.Equal(("Which organ?", 0, "Liver", new Vector3(1, 2, 3)), (q.question, q.correctIndex, q.tissue, q.pointMm));
        // Compared apart from the tuple above, because a tuple would compare an array by reference
        // and not by its elements.
        Assert.Equal(["Liver", "Spleen"], q.answers);
    }

    /// <summary>
    /// The cases sit on the edges of the rules: index 2 is one past the last of two answers, -1 is
    /// one before the first, and six answers are one more than fit. "Appendix" is wrong only
    /// because the Tissues set lacks it.
    /// </summary>
    [Theory]
    [InlineData("""{"question": "No answers?", "correct": 0, "tissue": "Liver", "point": [0, 0, 0]}""", "at least two answers")]
    [InlineData("""{"question": "Index?", "answers": ["A", "B"], "correct": 2, "tissue": "Liver", "point": [0, 0, 0]}""", "index 2 is not one of the 2 answers")]
    [InlineData("""{"question": "Negative?", "answers": ["A", "B"], "correct": -1, "tissue": "Liver", "point": [0, 0, 0]}""", "index -1")]
    [InlineData("""{"question": "Six?", "answers": ["A", "B", "C", "D", "E", "F"], "correct": 0, "tissue": "Liver", "point": [0, 0, 0]}""", "6 answers do not fit")]
    [InlineData("""{"question": "Where?", "answers": ["A", "B"], "correct": 0, "tissue": "Appendix", "point": [0, 0, 0]}""", "no tissue 'Appendix'")]
    [InlineData("""{"question": "Point?", "answers": ["A", "B"], "correct": 0, "tissue": "Liver", "point": [0, 0]}""", "[x, y, z]")]
    [InlineData("""{"answers": ["A", "B"], "correct": 0, "tissue": "Liver", "point": [0, 0, 0]}""", "needs its text")]
    public void Load_AWrongEntry_IsReportedByFileAndEntry_AndTheOthersStillLoad(string entry, string message)
    {
        var errors = new List<CatalogueError>();
        var questions = QuestionSet.Load(Write("quiz", Good, entry), Tissues, errors);
        Assert.Single(questions);
        var error = Assert.Single(errors);
        Assert.Equal(Path.Combine(QuestionSet.FolderName, "quiz.json"), error.file);
        Assert.StartsWith("questions[1]", error.entry);
        Assert.Contains(message, error.message);
    }

    [Fact]
    public void Load_ADamagedFile_IsOneErrorOfTheFile()
    {
        var path = QuestionSet.PathFor(dir, "quiz");
        // The array and the object are never closed, so the JSON cannot be parsed and there is no
        // entry index to report; the error carries "(file)" in its place.
        File.WriteAllText(path, "{\"questions\": [");
        var errors = new List<CatalogueError>();
        Assert.Empty(QuestionSet.Load(path, Tissues, errors));
        Assert.Equal("(file)", Assert.Single(errors).entry);
    }

    [Fact]
    public void Catalogue_AQuestionGameGetsItsMarkers_AndOneWithoutAFileIsLeftOutWithAnError()
    {
        using var host = Host.CreateHeadless();
        var casesDir = Path.Combine(Trainer.Tests.Simulation.TorsoCase.GeneratedFolder);
        // Only the answers list contains this pair of names, so the replacement adds a third
        // answer and leaves the tissue "Liver" as it was.
        Write("quiz", Good.Replace("\"Liver\", \"Spleen\"", "\"Liver\", \"Spleen\", \"Aorta\""));
        var catalogue = Path.Combine(dir, "catalogue.json");
        File.WriteAllText(catalogue, """
            {"modules": [{"name": "M", "games": [
              {"id": "quiz", "type": "QuestionGame", "title": "Quiz", "case": "adult-torso"},
              {"id": "no-file", "type": "QuestionGame", "title": "Lost", "case": "adult-torso"}]}]}
            """);
        var repository = new GameObject("Repository").AddComponent<DataRepository>();
        var errors = CatalogueLoader.Load(catalogue, casesDir, repository);
        // Single also proves that the game without a question file was left out, since the
        // catalogue lists two games.
        var game = Assert.IsType<QuestionGame>(Assert.Single(repository.GetAllUsGames()));
        var marker = Assert.Single(game.questions);
        Assert.Equal(new Vector3(1, 2, 3), marker.transform.position);
        Assert.Equal(["Liver", "Spleen", "Aorta"], marker.answers);
        Assert.False(marker.gameObject.activeSelf, "the templates stay inactive");
        var error = Assert.Single(errors);
        Assert.Contains("'Lost'", error.entry);
        Assert.Contains("questions/no-file.json", error.message);
    }

    [Fact]
    public void ShippedCatalogue_EveryQuestionGameHasAtLeastFiveQuestionsOfAtMostFiveAnswers()
    {
        using var host = Host.CreateHeadless();
        var content = Trainer.App.ContentLocator.Find(null)!;
        var repository = new GameObject("Repository").AddComponent<DataRepository>();
        var errors = CatalogueLoader.Load(Path.Combine(content, "catalogue.json"), Trainer.Tests.Simulation.TorsoCase.GeneratedFolder, repository);
        Assert.Empty(errors);
        var games = repository.GetAllUsGames().OfType<QuestionGame>().ToList();
        // An exact count, so adding a question game to the shipped catalogue or removing one means
        // changing this number too.
        Assert.Equal(7, games.Count);
        Assert.All(games, g =>
        {
            Assert.True(g.questions.Length >= 5, $"{g.id} has {g.questions.Length} questions");
            Assert.All(g.questions, q => Assert.InRange(q.answers.Length, 2, QuestionMark.MaxAnswers));
            Assert.All(g.questions, q => Assert.InRange(q.correctIndex, 0, q.answers.Length - 1));
        });
    }
}
