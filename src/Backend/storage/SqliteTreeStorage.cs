using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// The embedded default: one SQLite file in write-ahead-log mode with synchronous=FULL, so a commit that returned is
/// on disk. Writes are serialised by one lock (SQLite allows one writer at a time anyway); reads run side by side.
/// </summary>
public sealed class SqliteTreeStorage : ITreeStorage
{
    readonly string connectionString;
    readonly Lock writeLock = new();

    public SqliteTreeStorage(string databaseFile)
    {
        Backend.Identity.SecretFile.CreatePrivateFolder(Path.GetDirectoryName(Path.GetFullPath(databaseFile))!);
        connectionString = new SqliteConnectionStringBuilder { DataSource = databaseFile, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        using var connection = Open();
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS leaves (path TEXT PRIMARY KEY NOT NULL, json TEXT NOT NULL) WITHOUT ROWID;");
    }

    SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, null, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000;");
        return connection;
    }

    public JsonNode? Read(string path)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: true);
        var rows = ReadRows(connection, transaction, path);
        transaction.Commit();
        return TreeLeaves.Build(path, rows);
    }

    public void Apply(IReadOnlyList<TreeWrite> writes)
    {
        lock (writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            foreach (var write in writes) Replace(connection, transaction, write.Path, write.Value);
            transaction.Commit();
        }
    }

    public bool ApplyIfAbsent(string path, IReadOnlyList<TreeWrite> writes)
    {
        lock (writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            if (ReadRows(connection, transaction, path).Count > 0) return false;
            foreach (var write in writes) Replace(connection, transaction, write.Path, write.Value);
            transaction.Commit();
            return true;
        }
    }

    public JsonNode? Update(string path, Func<JsonNode?, JsonNode?> change)
    {
        lock (writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            var updated = change(TreeLeaves.Build(path, ReadRows(connection, transaction, path)));
            Replace(connection, transaction, path, updated);
            transaction.Commit();
            return updated;
        }
    }

    static List<KeyValuePair<string, string>> ReadRows(SqliteConnection connection, SqliteTransaction transaction, string path)
    {
        using var command = connection.CreateCommand();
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
        Execute(connection, transaction, "DELETE FROM leaves WHERE path = $path OR (path >= $from AND path < $to);",
            ("$path", path), ("$from", TreeLeaves.DescendantsFrom(path)), ("$to", TreeLeaves.DescendantsTo(path)));
        var leaves = new List<KeyValuePair<string, string>>();
        TreeLeaves.Flatten(path, value, leaves);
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

    public void Dispose() => SqliteConnection.ClearAllPools();
}
