/*
 * Turns a quiz file into choices and questions that the quiz panel can use without further checks
 * on each entry. Load parses the file, gathers the choices first because answers are checked
 * against them, then tests each shape and keeps those without a problem. Text and Position return
 * null for a value of the wrong kind, which Load turns into an error. Problems are collected in
 * the out list, so one bad entry does not stop the rest from loading.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Trainer.Case;

namespace Trainer.Games.Modes;

/// <summary>
/// The questions of a guess-the-shape game, read from its quiz file:
/// <c>{"choices": ["Sphere", …], "shapes": [{"marker": "A", "position": [x, y, z], "answer": "Torus"}, …]}</c>.
/// A bad shape entry (no marker, a repeated marker, a position that is not three numbers, an answer that is
/// not one of the choices) is reported by file and entry and left out.
/// </summary>
[Serializable]
public sealed class ShapeQuiz
{
    public List<string> choices = [];
    public List<ShapeQuestion> questions = [];

    /// <summary>
    /// Returns a quiz even when the file cannot be read or parsed; it is then empty and the list
    /// holds one error. The caller has to look at the errors to tell that from a file with no
    /// shapes.
    /// </summary>
    public static ShapeQuiz Load(string path, out List<CatalogueError> errors)
    {
        errors = [];
        var file = Path.GetFileName(path);
        var quiz = new ShapeQuiz();
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            errors.Add(new CatalogueError(file, "(file)", e.Message));
            return quiz;
        }
        var choices = new List<string>();
        // A blank or repeated choice is reported and skipped. A missing array only shows up
        // through the count check below.
        if (root?["choices"] is JsonArray choiceNodes)
            for (var i = 0; i < choiceNodes.Count; i++)
            {
                var choice = Text(choiceNodes[i]);
                if (string.IsNullOrWhiteSpace(choice) || choices.Contains(choice))
                    errors.Add(new CatalogueError(file, $"choices[{i}]", "a choice must be a text given once"));
                else choices.Add(choice);
            }
        // Too few choices is reported but does not stop the load: with one choice, shapes having
        // that answer are still accepted.
        if (choices.Count < 2) errors.Add(new CatalogueError(file, "choices", "the quiz needs at least two choices"));
        quiz.choices = choices;
        var questions = new List<ShapeQuestion>();
        if (root?["shapes"] is not JsonArray shapeNodes)
        {
            errors.Add(new CatalogueError(file, "(file)", "no \"shapes\" array"));
            return quiz;
        }
        for (var i = 0; i < shapeNodes.Count; i++)
        {
            var node = shapeNodes[i] as JsonObject;
            var marker = Text(node?["marker"]);
            var entry = $"shapes[{i}] '{marker}'";
            // The arms run in order, so an entry that is not an object is reported as such, not as
            // lacking a marker. Repeats are sought among accepted questions only: if the first "A"
            // was rejected, a later valid "A" is kept.
            var problem = marker switch
            {
                _ when node == null => "a shape must be a JSON object",
                null or "" => "a shape needs a marker",
                _ when questions.Any(q => q.marker == marker) => $"marker '{marker}' is used twice",
                _ => null,
            };
            var position = Position(node?["position"]);
            var answer = Text(node?["answer"]);
            // Keeps the first problem found, so an entry yields at most one error. The answer must
            // match a choice exactly, including case: "torus" fails against "Torus".
            problem ??= position == null ? "\"position\" must be three numbers [x, y, z] in mm"
                : answer == null || !choices.Contains(answer) ? $"answer '{answer}' is not one of the choices ({string.Join(", ", choices)})"
                : null;
            // With no problem left, marker, position and answer have all been proved non-null,
            // which is what the null-forgiving marks rely on.
            if (problem != null) errors.Add(new CatalogueError(file, entry, problem));
            else questions.Add(new ShapeQuestion { marker = marker!, markerPosition = position!.Value, answer = answer! });
        }
        quiz.questions = questions;
        return quiz;
    }

    /// <summary>
    /// Gives null for a number or an object instead of converting it, so a marker written as 5
    /// without quotes counts as missing.
    /// </summary>
    static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    static Vector3? Position(JsonNode? node)
    {
        if (node is not JsonArray { Count: 3 } array) return null;
        var xyz = new float[3];
        for (var i = 0; i < 3; i++)
        {
            // A quoted number such as "12" is refused, and one bad coordinate rejects the whole
            // position.
            if (array[i] is not JsonValue value || !value.TryGetValue(out double number) || !double.IsFinite(number)) return null;
            xyz[i] = (float)number;
        }
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }
}
