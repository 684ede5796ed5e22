/*
 * Keeps a JSON tree as one table row per leaf, and reads or replaces a subtree as a range of
 * paths. A write becomes a delegate on a queue; the writer thread runs it and completes the
 * caller's task after the commit, and the synchronous forms block on that task. Reads skip the
 * queue and use connections of their own, so they see committed groups only. The table must exist
 * before the writer starts, and the queue must be closed before the writer is joined.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// The embedded default: one SQLite file in write-ahead-log mode with synchronous=FULL, so a commit that returned is
/// on disk. SQLite allows one writer at a time, so one writer thread does every write: it takes all the writes waiting
/// (up to <see cref="MaxGroup"/>) into one transaction, each in its own savepoint so a failing write fails alone, and
/// acknowledges them after the one commit. Many writers thus share one disk flush. Reads run side by side.
/// </summary>
public sealed class SqliteTreeStorage : ITreeStorage
{
    /// <summary>
    /// Bounds how long the first write of a group waits for the others: with 1000 writes waiting,
    /// 512 are committed first and 488 next.
    /// </summary>
    const int MaxGroup = 512;
    readonly string connectionString;
    /// <summary>
    /// First in, first out, so writes take effect in the order they were queued. Adding after
    /// Dispose has begun throws.
    /// </summary>
    readonly BlockingCollection<PendingWrite> queue = new();
    readonly Thread writer;
    /// <summary>
    /// Belongs to the writer thread alone from its start until Dispose has joined it.
    /// </summary>
    readonly SqliteConnection writerConnection;

    public SqliteTreeStorage(string databaseFile)
    {
        // SQLite creates a missing file but not a missing folder, so this comes before the first
        // Open.
        Backend.Identity.SecretFile.CreatePrivateFolder(Path.GetDirectoryName(Path.GetFullPath(databaseFile))!);
        connectionString = new SqliteConnectionStringBuilder { DataSource = databaseFile, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        using (var connection = Open())
        {
            // WAL mode is stored in the file, so setting it once is enough; the settings in Open
            // belong to a connection and are repeated there.
            Execute(connection, null, "PRAGMA journal_mode=WAL;");
            Execute(connection, null, "CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY NOT NULL, json TEXT NOT NULL) WITHOUT ROWID;");
        }
        // Opened here, so a file that cannot be written fails the start rather than every later write.
        writerConnection = Open();
        // A background thread does not keep the process alive; only Dispose waits for writes still
        // queued.
        writer = new Thread(WriteGroups) { IsBackground = true, Name = "SQLite tree writer" };
        writer.Start();
    }

    SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // busy_timeout waits up to 10000 ms for a lock held by another connection before failing.
        Execute(connection, null, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000;");
        return connection;
    }

    public JsonNode? Read(string path)
    {
        using var connection = Open();
        // Deferred takes no write lock, so a read can run beside the writer, on the snapshot its
        // SELECT opens.
        using var transaction = connection.BeginTransaction(deferred: true);
        var rows = ReadRows(connection, transaction, path);
        transaction.Commit();
        return TreeLeaves.Build(path, rows);
    }

    /// <summary>
    /// The read runs on the caller's thread, and the task returned is already complete.
    /// </summary>
    public Task<JsonNode?> ReadAsync(string path) => Task.FromResult(Read(path));

    /// <summary>
    /// The whole list is one unit of work under one savepoint: if the third write fails, the first
    /// two are undone as well.
    /// </summary>
    public Task ApplyAsync(IReadOnlyList<TreeWrite> writes) => Write((connection, transaction) =>
    {
        foreach (var write in writes) Replace(connection, transaction, write.Path, write.Value);
        return true;
    });

    public void Apply(IReadOnlyList<TreeWrite> writes) => ApplyAsync(writes).GetAwaiter().GetResult();

    /// <summary>
    /// The test and the writes run as one step on the only writing thread, so of two callers racing
    /// for a path the first gets true and the second false, even within one group. A leaf below the
    /// path also counts as present.
    /// </summary>
    public bool ApplyIfAbsent(string path, IReadOnlyList<TreeWrite> writes) => Write((connection, transaction) =>
    {
        if (ReadRows(connection, transaction, path).Count > 0) return false;
        foreach (var write in writes) Replace(connection, transaction, write.Path, write.Value);
        return true;
    }).GetAwaiter().GetResult();

    /// <summary>
    /// The change function runs on the writer thread and holds up all other writes. It must not
    /// wait for a write to this storage, which would need that same thread. If it throws, the
    /// stored value stays and the caller gets the exception.
    /// </summary>
    public JsonNode? Update(string path, Func<JsonNode?, JsonNode?> change) => Write((connection, transaction) =>
    {
        var updated = change(TreeLeaves.Build(path, ReadRows(connection, transaction, path)));
        Replace(connection, transaction, path, updated);
        return updated;
    }).GetAwaiter().GetResult();

    /// <summary>Queues a write for the writer thread; the task ends when its group is committed (or the write failed).</summary>
    async Task<T> Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        // The wrapper turns the result into object, so one queue holds writes of any result type;
        // the cast below restores it.
        var pending = new PendingWrite((connection, transaction) => work(connection, transaction));
        queue.Add(pending);
        return (T)(await pending.Done.Task)!;
    }

    sealed class PendingWrite(Func<SqliteConnection, SqliteTransaction, object?> work)
    {
        public readonly Func<SqliteConnection, SqliteTransaction, object?> Work = work;
        /// <summary>
        /// Without this option a caller's continuation could run on the writer thread inside
        /// TrySetResult and delay or block the writes behind it.
        /// </summary>
        public readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Result and Failure are held back here until the commit has settled the outcome.
        /// </summary>
        public object? Result;
        public Exception? Failure;
    }

    void WriteGroups()
    {
        var connection = writerConnection;
        foreach (var first in queue.GetConsumingEnumerable())
        {
            // TryTake does not wait: a lone write is committed at once as a group of one, while
            // writes that pile up during a commit form the next group.
            var group = new List<PendingWrite> { first };
            while (group.Count < MaxGroup && queue.TryTake(out var next)) group.Add(next);
            Exception? commitFailure = null;
            try
            {
                using var transaction = connection.BeginTransaction();
                foreach (var pending in group)
                {
                    // Each savepoint is released before the next write, so one name serves the
                    // whole group.
                    transaction.Save("write");
                    try
                    {
                        pending.Result = pending.Work(connection, transaction);
                        transaction.Release("write");
                    }
                    catch (Exception e)
                    {
                        pending.Failure = e;
                        // Rolling back to a savepoint leaves it open, hence the release after it.
                        // Of writes A, B and C where B throws, A and C are still committed.
                        transaction.Rollback("write");
                        transaction.Release("write");
                    }
                }
                transaction.Commit();
            }
            catch (Exception e) { commitFailure = e; }
            foreach (var pending in group)
            {
                // A failed commit outranks the single results: even writes that ran well get its
                // exception, as nothing was stored. The loop then goes on with the next group.
                if ((commitFailure ?? pending.Failure) is { } failure) pending.Done.TrySetException(failure);
                else pending.Done.TrySetResult(pending.Result);
            }
        }
    }

    /// <summary>
    /// The equality finds a primitive stored at the path itself, the range finds the leaves below
    /// it.
    /// </summary>
    static List<KeyValuePair<string, string>> ReadRows(SqliteConnection connection, SqliteTransaction transaction, string path)
    {
        using var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command that does not name its connection's open
        // transaction.
        command.Transaction = transaction;
        command.CommandText = "SELECT path, json FROM leaves WHERE path = $path OR (path >= $from AND path < $to) ORDER BY path;";
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$from", TreeLeaves.DescendantsFrom(path));
        command.Parameters.AddWithValue("$to", TreeLeaves.DescendantsTo(path));
        using var reader = command.ExecuteReader();
        var rows = new List<KeyValuePair<string, string>>();
        while (reader.Read()) rows.Add(new(reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    static void Replace(SqliteConnection connection, SqliteTransaction transaction, string path, JsonNode? value)
    {
        // The old rows go first, because path is the primary key and the inserts below may reuse
        // the same paths.
        Execute(connection, transaction, "DELETE FROM leaves WHERE path = $path OR (path >= $from AND path < $to);",
            ("$path", path), ("$from", TreeLeaves.DescendantsFrom(path)), ("$to", TreeLeaves.DescendantsTo(path)));
        var leaves = new List<KeyValuePair<string, string>>();
        TreeLeaves.Flatten(path, value, leaves);
        // A value without leaves is a plain removal, and the parents are left as they are.
        if (leaves.Count == 0) return;
        // A primitive stored above the new value would hide it: the value's parents become objects.
        foreach (var ancestor in TreeLeaves.Ancestors(path)) Execute(connection, transaction, "DELETE FROM leaves WHERE path = $path;", ("$path", ancestor));
        foreach (var (leafPath, json) in leaves)
            Execute(connection, transaction, "INSERT INTO leaves (path, json) VALUES ($path, $json);", ("$path", leafPath), ("$json", json));
    }

    static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, string Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Closing the queue lets the writer finish what is waiting and leave its loop; Join waits
        // for that, and only then may its connection go.
        queue.CompleteAdding();
        writer.Join();
        writerConnection.Dispose();
        // Pooled connections keep the file open after they are disposed. This closes them, along
        // with every other SQLite pool in the process.
        SqliteConnection.ClearAllPools();
    }
}
