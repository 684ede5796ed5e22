using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Trainer.Case;

namespace Trainer.Games.Questions;

/// <summary>
/// The authored questions of a question game, one file per game: content/questions/&lt;game id&gt;.json holding
/// <c>{"questions": [{"question", "answers": [2..5 texts], "correct": index, "tissue": name, "point": [x, y, z]}]}</c>,
/// the point in scene millimetres inside the named tissue of the game's case. Every problem is reported by file
/// and entry; a wrong entry is left out and the rest still load.
/// </summary>
public static class QuestionSet
{
    public const string FolderName = "questions";

    /// <summary>The question file of a game beside the catalogue file.</summary>
    public static string PathFor(string catalogueDir, string gameId) => Path.Combine(catalogueDir, FolderName, gameId + ".json");

    /// <summary>Reads a question file; <paramref name="knownTissues"/> are the case's tissue names (null skips that check).</summary>
    public static IReadOnlyList<AuthoredQuestion> Load(string path, IReadOnlySet<string>? knownTissues, List<CatalogueError> errors)
    {
        var file = Path.Combine(FolderName, Path.GetFileName(path));
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            errors.Add(new CatalogueError(file, "(file)", e.Message));
            return [];
        }
        if (root?["questions"] is not JsonArray nodes)
        {
            errors.Add(new CatalogueError(file, "(file)", "no \"questions\" array"));
            return [];
        }
        var questions = new List<AuthoredQuestion>();
        for (var i = 0; i < nodes.Count; i++)
        {
            var entry = $"questions[{i}] '{(nodes[i] as JsonObject)?["question"]}'";
            try { questions.Add(Parse(nodes[i] as JsonObject ?? throw new FormatException("a question must be a JSON object"), knownTissues)); }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                errors.Add(new CatalogueError(file, entry, e.Message));
            }
        }
        return questions;
    }

    static AuthoredQuestion Parse(JsonObject node, IReadOnlySet<string>? knownTissues)
    {
        var text = node["question"]?.GetValue<string>();
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("a question needs its text (\"question\")");
        if (node["answers"] is not JsonArray answerNodes || answerNodes.Count < 2)
            throw new FormatException("a question needs at least two answers (\"answers\")");
        if (answerNodes.Count > QuestionMark.MaxAnswers)
            throw new FormatException($"{answerNodes.Count} answers do not fit the panel (at most {QuestionMark.MaxAnswers})");
        var answers = answerNodes.Select(a => a?.GetValue<string>() ?? "").ToArray();
        if (answers.Any(string.IsNullOrWhiteSpace)) throw new FormatException("an answer is empty");
        var correct = node["correct"]?.GetValue<int>() ?? throw new FormatException("a question needs the index of its right answer (\"correct\")");
        if (correct < 0 || correct >= answers.Length)
            throw new FormatException($"the right answer's index {correct} is not one of the {answers.Length} answers (0..{answers.Length - 1})");
        var tissue = node["tissue"]?.GetValue<string>();
        if (string.IsNullOrWhiteSpace(tissue)) throw new FormatException("a question needs the tissue its point lies in (\"tissue\")");
        if (knownTissues != null && !knownTissues.Contains(tissue)) throw new FormatException($"the case has no tissue '{tissue}'");
        if (node["point"] is not JsonArray p || p.Count != 3) throw new FormatException("a question needs its point as [x, y, z] in mm (\"point\")");
        float Axis(int i) => p[i]?.GetValue<float>() ?? throw new FormatException("a coordinate of \"point\" is missing");
        var point = new Vector3(Axis(0), Axis(1), Axis(2));
        return new AuthoredQuestion(text, answers, correct, tissue, point);
    }

    /// <summary>
    /// Gives a question game its markers: one inactive child template per question, at the question's point.
    /// </summary>
    public static void Attach(QuestionGame game, IReadOnlyList<AuthoredQuestion> questions)
    {
        var templates = new List<QuestionMark>();
        for (var i = 0; i < questions.Count; i++)
        {
            var authored = questions[i];
            var go = new GameObject($"Question {i + 1}");
            go.SetActive(false);
            go.transform.SetParent(game.transform, false);
            go.transform.localPosition = authored.pointMm;
            var marker = go.AddComponent<QuestionMark>();
            marker.question = authored.question;
            marker.answers = authored.answers;
            marker.correctIndex = authored.correctIndex;
            templates.Add(marker);
        }
        game.questions = templates.ToArray();
    }
}
