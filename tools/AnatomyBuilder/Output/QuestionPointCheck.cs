using System.Text.Json;
using Trainer.Case;
using Trainer.Games.Questions;

namespace AnatomyBuilder.Output;

/// <summary>
/// Checks the authored questions of every question game against the built label volumes: each question file must
/// load without errors and each question's point must lie inside the tissue it names. Any failure fails the build,
/// naming the file and the question.
/// </summary>
public static class QuestionPointCheck
{
    public const string QuestionGameType = "QuestionGame";

    /// <returns>the number of questions checked.</returns>
    /// <param name="volumeOf">the built label volume of a case by its name; null when the case was not built.</param>
    public static int Run(string cataloguePath, Func<string, LabelVolume?> volumeOf)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(cataloguePath));
        var catalogueDir = Path.GetDirectoryName(Path.GetFullPath(cataloguePath))!;
        var failures = new List<string>();
        var checkedCount = 0;
        foreach (var game in doc.RootElement.GetProperty("modules").EnumerateArray().SelectMany(m => m.GetProperty("games").EnumerateArray()))
        {
            if (game.GetProperty("type").GetString() != QuestionGameType) continue;
            var id = game.GetProperty("id").GetString()!;
            var volume = volumeOf(game.GetProperty("case").GetString() ?? "");
            if (volume == null) continue;
            var path = QuestionSet.PathFor(catalogueDir, id);
            var file = Path.Combine(QuestionSet.FolderName, id + ".json");
            if (!File.Exists(path))
            {
                failures.Add($"{file}: missing (question game '{id}' needs its questions)");
                continue;
            }
            var errors = new List<CatalogueError>();
            var tissueNames = volume.entries.Select(e => e.name).ToHashSet();
            var questions = QuestionSet.Load(path, tissueNames, errors);
            failures.AddRange(errors.Select(e => e.ToString()));
            foreach (var question in questions)
            {
                checkedCount++;
                var p = question.pointMm;
                var found = volume.EntryOf(volume.LabelAt(p.x, p.y, p.z))?.name ?? "outside every tissue";
                if (found != question.tissue)
                    failures.Add($"{file}: question '{question.question}': its point ({p.x}, {p.y}, {p.z}) lies in {found}, not in {question.tissue}");
            }
        }
        if (failures.Count > 0)
            throw new InvalidDataException("authored questions do not match the patients:\n  " + string.Join("\n  ", failures));
        return checkedCount;
    }
}
