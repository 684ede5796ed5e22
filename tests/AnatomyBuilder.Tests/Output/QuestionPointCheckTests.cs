/*
 * Tests QuestionPointCheck.Run, which compares each question's point with the tissue at that place
 * in its case's label volume. The shipped catalogue must pass, while small catalogues written by
 * Catalogue must fail with a message that locates the bad entry.
 */
using AnatomyBuilder.Output;
using AnatomyBuilder.Tests.Anatomy;
using Trainer.Case;

namespace AnatomyBuilder.Tests.Output;

public class QuestionPointCheckTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Catalogue creates the folder, so Dispose must cope with a test
    /// that never called it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "questions-" + Guid.NewGuid());

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    static LabelVolume? Torso(string caseName) => caseName == "adult-torso" ? BuiltCases.Torso.volume : null;

    [Fact]
    public void Run_ShippedQuestions_AllLieInsideTheirTissues()
    {
        // Run returns a count, and the lower limit keeps the test from passing when no questions
        // were found.
        Assert.True(QuestionPointCheck.Run(BuiltCases.ShippedCatalogue(), Torso) >= 10);
    }

    /// <summary>
    /// The question file is tied to the game by its id: game "quiz" reads questions/quiz.json
    /// beside the catalogue.
    /// </summary>
    string Catalogue(string questionsJson)
    {
        Directory.CreateDirectory(Path.Combine(dir, "questions"));
        File.WriteAllText(Path.Combine(dir, "questions", "quiz.json"), questionsJson);
        var path = Path.Combine(dir, "catalogue.json");
        File.WriteAllText(path, """{"modules": [{"name": "M", "games": [{"id": "quiz", "type": "QuestionGame", "title": "Quiz", "case": "adult-torso"}]}]}""");
        return path;
    }

    [Fact]
    public void Run_APointOutsideItsTissue_FailsNamingTheFileAndTheQuestion()
    {
        // Both questions use the same point, which lies in the liver. Only the claimed tissue
        // differs, so only the second may be reported.
        var catalogue = Catalogue("""
            {"questions": [
              {"question": "Which organ?", "answers": ["Liver", "Spleen"], "correct": 0, "tissue": "Liver", "point": [55.5, 23.5, 0.5]},
              {"question": "Is this the spleen?", "answers": ["Yes", "No"], "correct": 0, "tissue": "Spleen", "point": [55.5, 23.5, 0.5]}
            ]}
            """);
        var e = Assert.Throws<InvalidDataException>(() => QuestionPointCheck.Run(catalogue, Torso));
        Assert.Contains("questions/quiz.json", e.Message);
        Assert.Contains("'Is this the spleen?'", e.Message);
        Assert.Contains("lies in Liver, not in Spleen", e.Message);
        Assert.DoesNotContain("Which organ?", e.Message);
    }

    [Fact]
    public void Run_ABadEntryOrAMissingFile_FailsTheBuild()
    {
        // "correct" is a zero-based index: two answers allow 0 and 1, so 2 is just past the end.
        var catalogue = Catalogue("""{"questions": [{"question": "Which organ?", "answers": ["Liver", "Spleen"], "correct": 2, "tissue": "Liver", "point": [0, 0, 0]}]}""");
        Assert.Contains("questions[0] 'Which organ?'", Assert.Throws<InvalidDataException>(() => QuestionPointCheck.Run(catalogue, Torso)).Message);
        File.Delete(Path.Combine(dir, "questions", "quiz.json"));
        Assert.Contains("questions/quiz.json: missing", Assert.Throws<InvalidDataException>(() => QuestionPointCheck.Run(catalogue, Torso)).Message);
    }
}
