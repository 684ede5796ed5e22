using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Trainer.Platform;

namespace Trainer.Games.History;

/// <summary>
/// The learner's local record of finished games, one file in the persistent data folder ("history.json"),
/// rewritten atomically on every append so a crash or a full disk never loses the results already kept. A file
/// that cannot be read is moved aside (with a log line) and a new history starts; an append that cannot be
/// written is logged and the previous file stays as it was.
/// </summary>
public static class GameHistory
{
    public const string FileName = "history.json";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Appends the finished game to the history in the persistent data folder.</summary>
    public static void Record(UsGame game, float score, IReadOnlyList<float>? viewScores = null) =>
        Append(Application.persistentDataPath, new GameResult(game.id, DateTime.UtcNow, score, viewScores ?? []));

    /// <summary>Appends one result; false (and a log line) when it could not be written.</summary>
    public static bool Append(string dataFolder, GameResult result)
    {
        var path = PathIn(dataFolder);
        try
        {
            // Under the lock, so another trainer appending at the same time does not lose its result or this one.
            using (FileLock.Acquire(path))
            {
                var results = Read(path);
                results.Add(result);
                AtomicFile.WriteAllText(path, Serialize(results));
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The result of '{result.gameId}' could not be added to the history ({e.Message}); the earlier results are unchanged.");
            return false;
        }
    }

    /// <summary>Every result in the order they were recorded; empty when there is no history yet.</summary>
    public static IReadOnlyList<GameResult> Load(string dataFolder)
    {
        var path = PathIn(dataFolder);
        try { return Read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The history {path} cannot be read ({e.Message}).");
            return [];
        }
    }

    static List<GameResult> Read(string path) => DamagedFile.ParseOrMoveAside(path, "The history", Parse, []);

    /// <summary>The results of one game, oldest first.</summary>
    public static IReadOnlyList<GameResult> For(string dataFolder, string gameId) =>
        Load(dataFolder).Where(r => r.gameId == gameId).ToList();

    static string Serialize(IEnumerable<GameResult> results)
    {
        var array = new JsonArray();
        foreach (var r in results)
        {
            array.Add(new JsonObject
            {
                ["game"] = r.gameId,
                ["date"] = r.finishedUtc.ToUniversalTime().ToString("O"),
                ["score"] = r.score,
                ["viewScores"] = new JsonArray(r.viewScores.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()),
            });
        }
        return new JsonObject { ["version"] = 1, ["results"] = array }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    static List<GameResult> Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the file does not hold a JSON object");
        var results = new List<GameResult>();
        if (root["results"] is not JsonArray array) return results;
        foreach (var node in array)
        {
            var game = node?["game"]?.GetValue<string>() ?? throw new FormatException("a result without a game");
            var date = DateTime.Parse(node!["date"]?.GetValue<string>() ?? throw new FormatException("a result without a date"),
                System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind);
            var score = node["score"]?.GetValue<float>() ?? throw new FormatException("a result without a score");
            var views = (node["viewScores"] as JsonArray)?.Select(v => v?.GetValue<float>() ?? 0f).ToList() ?? [];
            results.Add(new GameResult(game, date, score, views));
        }
        return results;
    }
}
