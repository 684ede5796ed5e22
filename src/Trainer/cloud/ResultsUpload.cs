using Engine;

namespace Trainer.Cloud;

/// <summary>
/// Sends the results outbox: after a sign-in, and whenever a game queues results while the user is signed in.
/// Entries go in the order they were queued, one at a time, each under the signed-in user (entries filed for the
/// local placeholder user move to them). An entry leaves the outbox only once the cloud has acknowledged it; the
/// first failure stops the run and keeps it and the rest for the next sign-in or game end, so results keep their
/// order. One run at a time per session: a send asked for during a run starts again when the run has gone
/// through, so nothing is sent twice (a renewed session is the same user's).
/// </summary>
public static class ResultsUpload
{
    [ThreadStatic]
    static CloudSession? runningFor;

    [ThreadStatic]
    static bool askedAgain;

    /// <summary>Starts sending (or, while a run is going, sends again after it); <paramref name="done"/> gets the number sent and whether everything went.</summary>
    public static void Send(string dataFolder, string userId, Action<int, bool>? done = null)
    {
        var session = CloudClient.session;
        if (session != null && runningFor?.localId == session.localId)
        {
            askedAgain = true;
            return;
        }
        runningFor = session;
        askedAgain = false;
        SendFrom(dataFolder, userId, ResultsOutbox.Load(dataFolder), 0, (sent, allWent) =>
        {
            var again = askedAgain && allWent && ReferenceEquals(runningFor, session);
            if (ReferenceEquals(runningFor, session)) runningFor = null;
            done?.Invoke(sent, allWent);
            if (again) Send(dataFolder, userId);
        });
    }

    /// <summary>Sends the outbox when <paramref name="userId"/> is the user signed in to the cloud in this run; else the results wait for a sign-in.</summary>
    public static void SendIfSignedIn(string dataFolder, string? userId)
    {
        if (CloudClient.session is { } session && !string.IsNullOrEmpty(userId) && session.localId == userId) Send(dataFolder, userId);
    }

    static void SendFrom(string dataFolder, string userId, IReadOnlyList<OutboxEntry> entries, int next, Action<int, bool> done)
    {
        if (next == entries.Count) { done(next, true); return; }
        var entry = entries[next];
        CloudClient.Database(entry.method, ForUser(entry.path, userId), entry.body, _ =>
        {
            if (!ResultsOutbox.Remove(dataFolder, entry)) { done(next, false); return; }
            SendFrom(dataFolder, userId, entries, next + 1, done);
        }, error =>
        {
            Debug.LogWarning($"Results stay in the outbox for the next sign-in: {error}");
            done(next, false);
        });
    }

    static string ForUser(string path, string userId)
    {
        var local = "/Results/" + ResultsOutbox.LocalUserId + "/";
        return path.StartsWith(local, StringComparison.Ordinal) ? "/Results/" + userId + "/" + path[local.Length..] : path;
    }
}
