using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using NpgsqlTypes;

namespace Backend.Storage;

/// <summary>
/// The tree in a PostgreSQL table of leaves (as <see cref="TreeLeaves"/> lays out), for several server processes
/// sharing one database. A read is one statement, so it sees one committed state. A write takes transaction-scoped
/// advisory locks first: exclusive on each path it replaces, shared on that path's ancestors (the root included).
/// Writes to disjoint subtrees run side by side; a write and a write above or below it wait for each other. Locks are
/// taken in one global order, so writers cannot deadlock on them.
/// </summary>
public sealed class PostgresTreeStorage : ITreeStorage
{
    const long SchemaLock = 0x7472_6565_5f73_6368; // any constant: serialises table creation by processes starting at once
    const int Attempts = 5;
    readonly NpgsqlDataSource dataSource;

    public PostgresTreeStorage(string connectionString)
    {
        dataSource = NpgsqlDataSource.Create(connectionString);
        using var connection = dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({SchemaLock});");
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS leaves (path text COLLATE \"C\" PRIMARY KEY, json text NOT NULL);");
        transaction.Commit();
    }

    // Each operation is written once with an "async" flag, as Npgsql itself does: with false every call inside is
    // synchronous, so the task is already complete and reading its result does not block.
    public JsonNode? Read(string path) => ReadTree(false, path).GetAwaiter().GetResult();

    public Task<JsonNode?> ReadAsync(string path) => ReadTree(true, path);

    async Task<JsonNode?> ReadTree(bool async, string path)
    {
        await using var connection = async ? await dataSource.OpenConnectionAsync() : dataSource.OpenConnection();
        return TreeLeaves.Build(path, await ReadRows(async, connection, null, path));
    }

    public void Apply(IReadOnlyList<TreeWrite> writes) => ApplyWrites(false, writes).GetAwaiter().GetResult();

    public Task ApplyAsync(IReadOnlyList<TreeWrite> writes) => ApplyWrites(true, writes);

    Task<bool> ApplyWrites(bool async, IReadOnlyList<TreeWrite> writes) =>
        InTransaction(async, writes.Select(w => w.Path), async (connection, transaction) =>
        {
            foreach (var write in writes) await Replace(async, connection, transaction, write.Path, write.Value);
            return true;
        });

    public bool ApplyIfAbsent(string path, IReadOnlyList<TreeWrite> writes) =>
        InTransaction(false, writes.Select(w => w.Path).Append(path), async (connection, transaction) =>
        {
            if ((await ReadRows(false, connection, transaction, path)).Count > 0) return false;
            foreach (var write in writes) await Replace(false, connection, transaction, write.Path, write.Value);
            return true;
        }).GetAwaiter().GetResult();

    public JsonNode? Update(string path, Func<JsonNode?, JsonNode?> change) =>
        InTransaction(false, [path], async (connection, transaction) =>
        {
            var updated = change(TreeLeaves.Build(path, await ReadRows(false, connection, transaction, path)));
            await Replace(false, connection, transaction, path, updated);
            return updated;
        }).GetAwaiter().GetResult();

    /// <summary>Runs <paramref name="work"/> in a transaction holding the locks for writing <paramref name="paths"/>; a transaction the server aborts (deadlock on a leaf row, serialisation) is run again.</summary>
    async Task<T> InTransaction<T>(bool async, IEnumerable<string> paths, Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work)
    {
        var (keys, exclusive) = Locks(paths);
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = async ? await dataSource.OpenConnectionAsync() : dataSource.OpenConnection();
            await using var transaction = async ? await connection.BeginTransactionAsync() : connection.BeginTransaction();
            try
            {
                await using (var command = new NpgsqlCommand(
                    "SELECT CASE WHEN e THEN pg_advisory_xact_lock(k) ELSE pg_advisory_xact_lock_shared(k) END FROM unnest(@keys, @exclusive) AS l(k, e);",
                    connection, transaction))
                {
                    command.Parameters.Add(new NpgsqlParameter("keys", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = keys });
                    command.Parameters.Add(new NpgsqlParameter("exclusive", NpgsqlDbType.Array | NpgsqlDbType.Boolean) { Value = exclusive });
                    if (async) await command.ExecuteNonQueryAsync(); else command.ExecuteNonQuery();
                }
                var result = await work(connection, transaction);
                if (async) await transaction.CommitAsync(); else transaction.Commit();
                return result;
            }
            catch (PostgresException e) when (attempt < Attempts && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
            }
        }
    }

    /// <summary>The lock keys in ascending order, each exclusive when some path is written there and shared when only below it.</summary>
    static (long[] Keys, bool[] Exclusive) Locks(IEnumerable<string> paths)
    {
        var modes = new SortedDictionary<long, bool>();
        foreach (var path in paths)
        {
            modes[LockKey(path)] = true;
            foreach (var ancestor in TreeLeaves.Ancestors(path).Prepend("").Where(a => a != path))
                modes.TryAdd(LockKey(ancestor), false);
        }
        return (modes.Keys.ToArray(), modes.Values.ToArray());
    }

    static long LockKey(string path) => BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes(path)), 0);

    static async Task<List<KeyValuePair<string, string>>> ReadRows(bool async, NpgsqlConnection connection, NpgsqlTransaction? transaction, string path)
    {
        await using var command = new NpgsqlCommand("SELECT path, json FROM leaves WHERE path = @path OR (path >= @from AND path < @to) ORDER BY path;", connection, transaction);
        command.Parameters.AddWithValue("path", path);
        command.Parameters.AddWithValue("from", TreeLeaves.DescendantsFrom(path));
        command.Parameters.AddWithValue("to", TreeLeaves.DescendantsTo(path));
        await using var reader = async ? await command.ExecuteReaderAsync() : command.ExecuteReader();
        var rows = new List<KeyValuePair<string, string>>();
        while (async ? await reader.ReadAsync() : reader.Read()) rows.Add(new(reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    static async Task Replace(bool async, NpgsqlConnection connection, NpgsqlTransaction transaction, string path, JsonNode? value)
    {
        var leaves = new List<KeyValuePair<string, string>>();
        TreeLeaves.Flatten(path, value, leaves);
        await using var batch = new NpgsqlBatch(connection, transaction);
        var delete = new NpgsqlBatchCommand("DELETE FROM leaves WHERE path = @path OR (path >= @from AND path < @to);");
        delete.Parameters.AddWithValue("path", path);
        delete.Parameters.AddWithValue("from", TreeLeaves.DescendantsFrom(path));
        delete.Parameters.AddWithValue("to", TreeLeaves.DescendantsTo(path));
        batch.BatchCommands.Add(delete);
        if (leaves.Count > 0)
        {
            // A primitive stored above the new value would hide it: the value's parents become objects.
            var ancestors = new NpgsqlBatchCommand("DELETE FROM leaves WHERE path = ANY(@ancestors);");
            ancestors.Parameters.AddWithValue("ancestors", TreeLeaves.Ancestors(path).ToArray());
            batch.BatchCommands.Add(ancestors);
            var insert = new NpgsqlBatchCommand("INSERT INTO leaves (path, json) SELECT * FROM unnest(@paths, @jsons);");
            insert.Parameters.AddWithValue("paths", leaves.Select(l => l.Key).ToArray());
            insert.Parameters.AddWithValue("jsons", leaves.Select(l => l.Value).ToArray());
            batch.BatchCommands.Add(insert);
        }
        if (async) await batch.ExecuteNonQueryAsync(); else batch.ExecuteNonQuery();
    }

    static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }

    public void Dispose() => dataSource.Dispose();
}
