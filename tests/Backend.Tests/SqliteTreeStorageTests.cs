/*
 * Tests the SQLite tree storage directly, without a server, by applying writes to slash-separated
 * paths and reading subtrees back as JSON. Each test gets its own temporary folder and database
 * file, as xUnit creates a new instance per test. Storages are disposed before the folder is
 * deleted.
 */
using System.Text.Json.Nodes;
using Backend.Storage;
using Microsoft.Data.Sqlite;

namespace Backend.Tests;

public sealed class SqliteTreeStorageTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("backend-storage-").FullName;
    string File => Path.Combine(folder, "tree.sqlite");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Writes_survive_reopening_the_file_which_is_in_write_ahead_log_mode()
    {
        using (var storage = new SqliteTreeStorage(File))
            storage.Apply([new("Results/u1/GameResults", JsonNode.Parse("{\"k1\":{\"score_breakdown\":[\"a\",\"b\"],\"passed\":true,\"score\":85}}"))]);
        // The expected keys are in another order, which DeepEquals ignores for objects; the order
        // inside the array still counts.
        using (var reopened = new SqliteTreeStorage(File))
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"GameResults\":{\"k1\":{\"passed\":true,\"score\":85,\"score_breakdown\":[\"a\",\"b\"]}}}"), reopened.Read("Results/u1")));
        // Write-ahead mode is recorded in the database file, so a plain connection sees it too.
        using var connection = new SqliteConnection($"Data Source={File}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", (string)command.ExecuteScalar()!);
    }

    [Fact]
    public void A_write_below_a_value_turns_it_into_a_record_and_a_write_above_replaces_the_subtree()
    {
        using var storage = new SqliteTreeStorage(File);
        // "ab" begins with the same letter but is not below "a", so it catches subtree matching
        // that forgets the slash.
        storage.Apply([new("a", JsonValue.Create(1)), new("ab", JsonValue.Create("sibling"))]);
        // The value 1 at "a" has to give way, leaving {"b":{"c":2}} there.
        storage.Apply([new("a/b/c", JsonValue.Create(2))]);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"a\":{\"b\":{\"c\":2}},\"ab\":\"sibling\"}"), storage.Read("")));
        // Replaces rather than merges: "b" is gone afterwards and only "d" remains.
        storage.Apply([new("a", JsonNode.Parse("{\"d\":3}"))]);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"d\":3}"), storage.Read("a")));
        Assert.Equal("sibling", (string)storage.Read("ab")!);
        // A null value deletes the path.
        storage.Apply([new("a", null)]);
        Assert.Null(storage.Read("a"));
        Assert.Equal("sibling", (string)storage.Read("ab")!);
    }

    [Fact]
    public void Apply_if_absent_writes_only_the_first_time()
    {
        using var storage = new SqliteTreeStorage(File);
        Assert.True(storage.ApplyIfAbsent("index/x", [new("index/x", JsonValue.Create("first")), new("records/first", JsonValue.Create(true))]));
        // The first argument is the path tested for existence. It is taken now, so the whole batch
        // is dropped, including the entry for the free path records/second.
        Assert.False(storage.ApplyIfAbsent("index/x", [new("index/x", JsonValue.Create("second")), new("records/second", JsonValue.Create(true))]));
        Assert.Equal("first", (string)storage.Read("index/x")!);
        Assert.Null(storage.Read("records/second"));
    }
}
