using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Trainer.Platform;

namespace Trainer.Cloud;

/// <summary>
/// Results waiting for the cloud: one file in the persistent data folder ("outbox.json") holding, in the order
/// they were made, the requests a cloud client is to send (record path, method, JSON body). Every append
/// rewrites the file atomically, so a crash or a full disk never loses the entries already kept; a file that
/// cannot be read is moved aside (with a log line) and a new outbox starts.
/// </summary>
public static class ResultsOutbox
{
    public const string FileName = "outbox.json";

    /// <summary>The user id results are filed under while nobody is signed in to the cloud.</summary>
    public const string LocalUserId = "local-user";

    public const string Post = "POST";
    public const string Put = "PUT";

    static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true };

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The results record path of <paramref name="record"/> ("GameResults") for a user, or for the local placeholder user.</summary>
    public static string ResultsPath(string? userId, string record) =>
        "/Results/" + (string.IsNullOrWhiteSpace(userId) ? LocalUserId : userId) + "/" + record + ".json";

    /// <summary>Queues a progress report (appended to the user's game results) and the overall score (replacing the last).</summary>
    public static bool QueueTestResult(string dataFolder, string? userId, ProgressReport report, OverallScore overall)
    {
        var now = DateTime.UtcNow;
        return Append(dataFolder,
            new OutboxEntry(ResultsPath(userId, "GameResults"), Post, Body(report), now),
            new OutboxEntry(ResultsPath(userId, "OverallScore"), Put, Body(overall), now));
    }

    static JsonObject Body<T>(T record) => (JsonObject)JsonSerializer.SerializeToNode(record, RecordOptions)!;

    /// <summary>
    /// Appends entries after the kept ones; false (and a log line) when they could not be written, or when the
    /// kept ones cannot be read just now (the file is then left as it is rather than replaced).
    /// </summary>
    public static bool Append(string dataFolder, params OutboxEntry[] entries)
    {
        var path = PathIn(dataFolder);
        try
        {
            // Under the lock, so entries another trainer queues at the same time are not lost.
            using (FileLock.Acquire(path))
            {
                if (!TryLoad(dataFolder, out var kept))
                {
                    Debug.LogError("Results could not be added to the outbox: the entries already kept cannot be read; the file is left as it is.");
                    return false;
                }
                AtomicFile.WriteAllText(path, Serialize(kept.Concat(entries)));
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Results could not be added to the outbox ({e.Message}); the entries already kept are unchanged.");
            return false;
        }
    }

    /// <summary>
    /// Removes one entry that the cloud has acknowledged (the first kept entry equal to it), leaving the others and
    /// any queued meanwhile. False when the file could not be rewritten: the entry is then sent again later.
    /// </summary>
    public static bool Remove(string dataFolder, OutboxEntry sent)
    {
        var path = PathIn(dataFolder);
        try
        {
            using (FileLock.Acquire(path))
            {
                if (!TryLoad(dataFolder, out var kept)) return false;
                var index = kept.ToList().FindIndex(e => Same(e, sent));
                if (index < 0) return true;
                AtomicFile.WriteAllText(path, Serialize(kept.Where((_, i) => i != index)));
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"A sent result could not be taken out of the outbox ({e.Message}); it stays queued.");
            return false;
        }
    }

    static bool Same(OutboxEntry a, OutboxEntry b) =>
        a.path == b.path && a.method == b.method && a.queuedUtc.ToUniversalTime() == b.queuedUtc.ToUniversalTime() && JsonNode.DeepEquals(a.body, b.body);

    /// <summary>Every kept entry, oldest first; empty when there is no outbox yet or it cannot be read.</summary>
    public static IReadOnlyList<OutboxEntry> Load(string dataFolder) => TryLoad(dataFolder, out var entries) ? entries : [];

    /// <summary>
    /// The kept entries; a damaged file is moved aside and counts as empty. False only when the file is there but
    /// cannot be read (a permission or device error).
    /// </summary>
    static bool TryLoad(string dataFolder, out IReadOnlyList<OutboxEntry> entries)
    {
        var path = PathIn(dataFolder);
        try
        {
            entries = DamagedFile.ParseOrMoveAside(path, "The results outbox", Parse, []);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The results outbox {path} cannot be read ({e.Message}).");
            entries = [];
            return false;
        }
    }

    static string Serialize(IEnumerable<OutboxEntry> entries)
    {
        var array = new JsonArray();
        foreach (var e in entries)
        {
            array.Add(new JsonObject
            {
                ["path"] = e.path,
                ["method"] = e.method,
                ["body"] = e.body.DeepClone(),
                ["queued"] = e.queuedUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
            });
        }
        return new JsonObject { ["version"] = 1, ["entries"] = array }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    static List<OutboxEntry> Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the file does not hold a JSON object");
        var entries = new List<OutboxEntry>();
        if (root["entries"] is not JsonArray array) return entries;
        foreach (var node in array)
        {
            var path = node?["path"]?.GetValue<string>() ?? throw new FormatException("an entry without a path");
            var method = node["method"]?.GetValue<string>() ?? throw new FormatException("an entry without a method");
            var body = node["body"] as JsonObject ?? throw new FormatException("an entry without a body");
            var queued = DateTime.Parse(node["queued"]?.GetValue<string>() ?? throw new FormatException("an entry without a date"),
                CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            entries.Add(new OutboxEntry(path, method, (JsonObject)body.DeepClone(), queued));
        }
        return entries;
    }
}
