using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Trainer.Platform;

/// <summary>
/// Leaderboards kept on the device: per leaderboard id the best <see cref="KeptScoresPerBoard"/> scores with their
/// dates, best first (an equal score ranks below the one reached earlier), in one file of the persistent data folder
/// ("leaderboards.json"). Every report rewrites the file atomically; a report that cannot be written is logged,
/// answers false and leaves the file as it was. A file that cannot be read is moved aside and the boards start empty.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboardService
{
    public const string FileName = "leaderboards.json";
    public const int KeptScoresPerBoard = 100;

    public readonly string dataFolder;

    /// <summary>Raised after a score was kept, with its rank.</summary>
    public event Action<LeaderboardReport>? ScoreReported;

    public LocalLeaderboard(string dataFolder) => this.dataFolder = dataFolder;

    public string FilePath => Path.Combine(dataFolder, FileName);

    public void ReportScore(string leaderboardId, long score, Action<bool>? done = null)
    {
        bool kept = Record(leaderboardId, score, DateTime.UtcNow) != null;
        done?.Invoke(kept);
    }

    /// <summary>Keeps the score reached at <paramref name="achievedUtc"/>; null (and a log line) when it could not be written.</summary>
    public LeaderboardReport? Record(string leaderboardId, long score, DateTime achievedUtc)
    {
        if (string.IsNullOrWhiteSpace(leaderboardId))
        {
            Debug.LogError($"A score of {score} was reported without a leaderboard id; it was not kept.");
            return null;
        }
        int rank;
        var entry = new LeaderboardEntry(score, achievedUtc.ToUniversalTime());
        try
        {
            // Under the lock, so a score another trainer reports at the same time is not lost.
            using (FileLock.Acquire(FilePath))
            {
                var boards = Read();
                var entries = boards.TryGetValue(leaderboardId, out var kept) ? kept : [];
                int index = entries.FindIndex(e => e.score < score);
                if (index < 0) index = entries.Count;
                rank = index < KeptScoresPerBoard ? index + 1 : 0;
                if (rank > 0)
                {
                    entries.Insert(index, entry);
                    if (entries.Count > KeptScoresPerBoard) entries.RemoveRange(KeptScoresPerBoard, entries.Count - KeptScoresPerBoard);
                    boards[leaderboardId] = entries;
                    AtomicFile.WriteAllText(FilePath, Serialize(boards));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The score {score} on '{leaderboardId}' could not be kept ({e.Message}); the leaderboard is unchanged.");
            return null;
        }
        var report = new LeaderboardReport(leaderboardId, entry, rank);
        ScoreReported?.Invoke(report);
        return report;
    }

    /// <summary>The best <paramref name="count"/> scores of a leaderboard, best first; empty for an unknown id.</summary>
    public IReadOnlyList<LeaderboardEntry> Best(string leaderboardId, int count = KeptScoresPerBoard) =>
        Load().TryGetValue(leaderboardId, out var entries) ? entries.Take(count).ToList() : [];

    Dictionary<string, List<LeaderboardEntry>> Load()
    {
        try { return Read(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The leaderboard file {FilePath} cannot be read ({e.Message}).");
            return [];
        }
    }

    Dictionary<string, List<LeaderboardEntry>> Read() => DamagedFile.ParseOrMoveAside(FilePath, "The leaderboard file", Parse, []);

    static string Serialize(Dictionary<string, List<LeaderboardEntry>> boards)
    {
        var root = new JsonObject();
        foreach (var (id, entries) in boards)
        {
            root[id] = new JsonArray(entries.Select(e => (JsonNode?)new JsonObject
            {
                ["score"] = e.score,
                ["date"] = e.achievedUtc.ToString("O", CultureInfo.InvariantCulture),
            }).ToArray());
        }
        return new JsonObject { ["version"] = 1, ["boards"] = root }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    static Dictionary<string, List<LeaderboardEntry>> Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the file does not hold a JSON object");
        var boards = new Dictionary<string, List<LeaderboardEntry>>();
        if (root["boards"] is not JsonObject saved) return boards;
        foreach (var (id, node) in saved)
        {
            var array = node as JsonArray ?? throw new FormatException($"the board '{id}' is not a list");
            var entries = array.Select(e => new LeaderboardEntry(
                e?["score"]?.GetValue<long>() ?? throw new FormatException($"an entry of '{id}' has no score"),
                DateTime.Parse(e["date"]?.GetValue<string>() ?? throw new FormatException($"an entry of '{id}' has no date"),
                    CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime())).ToList();
            // Kept sorted on write; sorting again keeps a hand-edited file's order sound.
            boards[id] = entries.OrderByDescending(e => e.score).ThenBy(e => e.achievedUtc).ToList();
        }
        return boards;
    }
}
