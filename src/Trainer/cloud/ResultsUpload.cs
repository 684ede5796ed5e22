using Engine;

namespace Trainer.Cloud;

/// <summary>
/// Sends the results outbox after a sign-in: its entries in the order they were queued, one at a time, each under
/// the signed-in user (entries filed for the local placeholder user move to them). An entry leaves the outbox
/// only once the cloud has acknowledged it; the first failure stops the run and keeps it and the rest for the
/// next sign-in, so results keep their order.
/// </summary>
public static class ResultsUpload
{
    /// <summary>Starts sending; <paramref name="done"/> gets the number sent and whether everything went.</summary>
    public static void Send(string dataFolder, string userId, Action<int, bool>? done = null)
    {
        var entries = ResultsOutbox.Load(dataFolder);
        SendFrom(dataFolder, userId, entries, 0, done);
    }

    static void SendFrom(string dataFolder, string userId, IReadOnlyList<OutboxEntry> entries, int next, Action<int, bool>? done)
    {
        if (next == entries.Count) { done?.Invoke(next, true); return; }
        var entry = entries[next];
        CloudClient.Database(entry.method, ForUser(entry.path, userId), entry.body, _ =>
        {
            if (!ResultsOutbox.Remove(dataFolder, entry)) { done?.Invoke(next, false); return; }
            SendFrom(dataFolder, userId, entries, next + 1, done);
        }, error =>
        {
            Debug.LogWarning($"Results stay in the outbox for the next sign-in: {error}");
            done?.Invoke(next, false);
        });
    }

    static string ForUser(string path, string userId)
    {
        var local = "/Results/" + ResultsOutbox.LocalUserId + "/";
        return path.StartsWith(local, StringComparison.Ordinal) ? "/Results/" + userId + "/" + path[local.Length..] : path;
    }
}
