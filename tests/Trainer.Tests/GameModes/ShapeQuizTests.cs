/*
 * Checks a shape quiz from its JSON file up to the panel a trainee answers on. The loader tests
 * write small quiz texts to disk and look at both results of the load: the questions that were
 * kept and the errors naming file and entry. The panel test answers five questions in a running
 * scene, the first through a simulated click and the rest by direct calls, so each step relies on
 * the answers before it. The catalogue tests start a game whose field names the quiz file and read
 * the scene's error log.
 */
using Engine;
using Engine.UI;
using Trainer.Games;
using Trainer.Games.Modes;

namespace Trainer.Tests.GameModes;

/// <summary>The guess-the-shape quiz: its file, and its questions in the simulator scene on the shape phantom.</summary>
public class ShapeQuizTests
{
    /// <summary>
    /// Load takes a path, so the text goes through a real file. The GUID in its name keeps tests
    /// running side by side apart, and the finally block removes the file even when Load throws.
    /// </summary>
    static ShapeQuiz LoadText(string json, out List<Trainer.Case.CatalogueError> errors)
    {
        var path = Path.Combine(Path.GetTempPath(), "quiz-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try { return ShapeQuiz.Load(path, out errors); }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// A bare JSON member without outer braces, so each test can splice it into its own object.
    /// Answers elsewhere in these tests are good or bad relative to these two names.
    /// </summary>
    const string Choices = "\"choices\": [\"Sphere\", \"Cube\"]";

    [Fact]
    public void Load_ReadsTheChoicesAndEveryGoodShape()
    {
        // One fractional and one negative coordinate show that positions come through unrounded
        // and with their sign.
        var quiz = LoadText("{" + Choices + ", \"shapes\": [{\"marker\": \"A\", \"position\": [1, 2.5, 60], \"answer\": \"Cube\"}," +
            " {\"marker\": \"B\", \"position\": [-90, 0, 60], \"answer\": \"Sphere\"}]}", out var errors);
        Assert.Empty(errors);
        Assert.Equal(["Sphere", "Cube"], quiz.choices);
        Assert.Equal([("A", new Vector3(1, 2.5f, 60), "Cube"), ("B", new Vector3(-90, 0, 60), "Sphere")],
            quiz.questions.Select(q => (q.marker, q.markerPosition, q.answer)));
    }

    /// <summary>
    /// The bad entry is placed after a good shape A, so its index is 1 in each case. The entry
    /// label is the index plus the marker in quotes, and the quotes stay empty when there is no
    /// marker to read, as with the bare number 7. The second case reuses A, and the later entry is
    /// the one reported.
    /// </summary>
    [Theory]
    [InlineData("{\"marker\": \"B\", \"position\": [0, 0, 60], \"answer\": \"Sphre\"}", "shapes[1] 'B'", "answer 'Sphre' is not one of the choices")]
    [InlineData("{\"marker\": \"A\", \"position\": [0, 0, 60], \"answer\": \"Cube\"}", "shapes[1] 'A'", "marker 'A' is used twice")]
    [InlineData("{\"marker\": \"B\", \"position\": [0, 60], \"answer\": \"Cube\"}", "shapes[1] 'B'", "\"position\" must be three numbers")]
    [InlineData("{\"marker\": \"B\", \"position\": [0, \"x\", 60], \"answer\": \"Cube\"}", "shapes[1] 'B'", "\"position\" must be three numbers")]
    [InlineData("{\"position\": [0, 0, 60], \"answer\": \"Cube\"}", "shapes[1] ''", "a shape needs a marker")]
    [InlineData("7", "shapes[1] ''", "a shape must be a JSON object")]
    public void Load_ABadShapeIsReportedByFileAndEntryAndLeftOut_TheOthersStay(string bad, string entry, string message)
    {
        var quiz = LoadText("{" + Choices + ", \"shapes\": [{\"marker\": \"A\", \"position\": [0, 0, 60], \"answer\": \"Sphere\"}, " + bad + "]}", out var errors);
        var error = Assert.Single(errors);
        Assert.EndsWith(".json", error.file);
        // Together with the check on the ending, this shows that the error carries the bare file
        // name: a full path would start with the temp folder instead.
        Assert.StartsWith("quiz-", error.file);
        Assert.Equal(entry, error.entry);
        Assert.Contains(message, error.message);
        // The good shape survives its bad neighbour, so one mistake in a file costs one question
        // and not the whole quiz.
        Assert.Equal("A", Assert.Single(quiz.questions).marker);
    }

    /// <summary>
    /// A text cut off in the middle and a file without "shapes" have no entry to blame, so both are
    /// reported as "(file)". A repeated choice is reported at its second position, index 1.
    /// </summary>
    [Theory]
    [InlineData("{ \"choices\": [\"Sphere\"", "(file)")]
    [InlineData("{" + Choices + "}", "(file)")]
    [InlineData("{\"choices\": [\"Sphere\", \"Sphere\"], \"shapes\": []}", "choices[1]")]
    public void Load_ABrokenFileIsReportedAndGivesNoQuestions(string json, string entry)
    {
        var quiz = LoadText(json, out var errors);
        // Looks for the entry among the errors rather than demanding a single one, so a broken
        // file may give further messages.
        Assert.Contains(errors, e => e.entry == entry);
        Assert.Empty(quiz.questions);
    }

    [Fact]
    public void GuessTheShape_AsksForEachMarkedShape_SaysWhetherItWasRight_AndSumsUpWithoutStoringAScore()
    {
        using var scene = new ModeScene("guess-the-shape");
        var panel = ModeScene.Find<ShapeQuizPanel>();
        var questions = panel.quiz.questions;
        Assert.Equal(5, questions.Count);
        Assert.Equal(5, panel.markers.Length);
        Assert.Equal(new[] { "A", "B", "C", "D", "E" }, questions.Select(q => q.marker));
        Assert.Contains("marker <b>A</b>", panel.questionText!.text);
        // The current marker stands over its point of the phantom's top face in the 3-D view.
        var camera = scene.game.visualizer!.visualizationCamera!;
        // The expected place is computed from the question's own position through the scene's
        // camera, so the check holds for whatever view the camera has.
        var expected = camera.WorldToScreenPoint(questions[0].markerPosition);
        var shown = panel.markers[0].rectTransform.GetScreenRect().center;
        // Allows just under 2 pixels between the centre of the marker and its projected point.
        Assert.True((new Vector2(expected.x, expected.y) - shown).magnitude < 2, $"marker A at {shown}, its point at {expected}");

        // Answer buttons are found by name, the answer followed by " Button" under "Answers".
        // Renaming them in the panel breaks this lookup.
        var answer = panel.transform.Find("Answers/" + questions[0].answer + " Button")!.GetComponent<RectTransform>()!.GetScreenRect().center;
        // The first answer goes through the input system to prove that the button is wired up; the
        // later ones call Answer directly.
        scene.input.Click(answer);
        scene.Step(3);
        Assert.Equal($"Marker A: right, it is a {questions[0].answer.ToLowerInvariant()}.", panel.feedbackText!.text);
        Assert.Contains("marker <b>B</b>", panel.questionText.text);
        // A deliberately wrong answer, since B is a sphere. It supplies both the "not a cube"
        // feedback and the one miss in the summary.
        panel.Answer("Cube");
        Assert.Equal("Marker B: not a cube, it is a sphere.", panel.feedbackText.text);
        // A and B are already answered, so C, D and E are now named rightly: 1 + 0 + 3 gives the 4
        // of 5 expected below.
        foreach (var q in questions.Skip(2)) panel.Answer(q.answer);
        Assert.Equal("You named 4 of 5 shapes.", panel.questionText.text);
        Assert.True(panel.summaryText!.gameObject.activeSelf && panel.againButton!.gameObject.activeSelf);
        Assert.False(panel.answerRow!.activeSelf);
        Assert.Contains("B: Sphere <color=#F87171>(not Cube)</color>", panel.summaryText.text);
        // The default of 0 means this holds when no progress was ever written. With the status
        // still Playing, it shows that finishing the questions does not finish the game.
        Assert.Equal(0f, PlayerPrefs.GetFloat(UsGame.ProgressKeyPrefix + scene.game.id, 0f));
        Assert.Equal(Trainer.Games.UsGameStatus.Playing, scene.game.usGameStatus);

        panel.Restart();
        Assert.Contains("marker <b>A</b>", panel.questionText.text);
        Assert.True(panel.answerRow.activeSelf);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces of the JSON
    /// stand as they are. The file name is inserted unescaped and must not hold quotes or
    /// backslashes.
    /// </summary>
    static string QuizGame(string quizFile) => $$"""
        { "modules": [ { "name": "Modes", "id": 1, "games": [
          { "id": "quiz", "type": "GuessTheShapeGame", "title": "Quiz", "case": "shape-phantom", "description": "d", "reference": "r",
            "fields": { "shapeQuizFile": "{{quizFile}}" } } ] } ] }
        """;

    [Fact]
    public void CatalogueGame_ABadQuizEntryIsLoggedByFileAndEntry_AndTheGoodOnesAreAsked()
    {
        var quiz = "{" + Choices + ", \"shapes\": [{\"marker\": \"A\", \"position\": [0, 0, 60], \"answer\": \"Cube\"}," +
            " {\"marker\": \"B\", \"position\": [0, 0, 60], \"answer\": \"Sphre\"}]}";
        // The dictionary key has to equal the name given in shapeQuizFile, because that is how the
        // game finds the quiz.
        using var scene = new ModeScene("quiz", QuizGame("my-quiz.json"), contentFiles: new Dictionary<string, string> { ["my-quiz.json"] = quiz });
        Assert.Contains(scene.Errors, e => e.StartsWith("Shape quiz: my-quiz.json: shapes[1] 'B': answer 'Sphre'"));
        Assert.Equal("A", Assert.Single(ModeScene.Find<ShapeQuizPanel>().quiz.questions).marker);
    }

    [Fact]
    public void CatalogueGame_AQuizFileOutsideTheContentFolderIsRefused()
    {
        // The leading ".." climbs out of the content folder. The game must report the path and
        // build no quiz panel at all.
        using var scene = new ModeScene("quiz", QuizGame("../outside.json"));
        Assert.Contains(scene.Errors, e => e.Contains("'../outside.json'") && e.Contains("outside the content folder"));
        Assert.Null(Engine.Object.FindObjectOfType<ShapeQuizPanel>());
    }
}
