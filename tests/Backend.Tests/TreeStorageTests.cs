/*
 * Checks one storage contract against two implementations: the abstract class holds the shared
 * tests, and each subclass supplies Open and the place where the data lives. Paths are split by
 * slashes, values are JSON nodes, and writing null removes a path. xUnit builds a new instance for
 * each test, so the folder or database made in a field initializer belongs to one test and goes
 * away in Dispose. Handles have to be closed before that, which is why the tests wrap them in
 * using or finally.
 */
using System.Text.Json.Nodes;
using Backend.Storage;
using Microsoft.Data.Sqlite;

namespace Backend.Tests;

/// <summary>The storage contract, run against each storage; <see cref="Open"/> gives a new handle on one store per test.</summary>
public abstract class TreeStorageTests
{
    /// <summary>
    /// Calls within one test must reach the same data, since the reopening and concurrency tests
    /// compare what different handles see. The caller owns the handle and disposes it.
    /// </summary>
    protected abstract ITreeStorage Open();

    [Fact]
    public void A_write_below_a_value_turns_it_into_a_record_and_a_write_above_replaces_the_subtree()
    {
        using var storage = Open();
        // "ab" starts with the letters of "a" but is not below it; a storage that removed subtrees
        // by bare string prefix would lose it in the steps that follow.
        storage.Apply([new("a", JsonValue.Create(1)), new("ab", JsonValue.Create("sibling"))]);
        // A node cannot hold both a value and children, so writing a/b/c drops the 1 stored at a.
        storage.Apply([new("a/b/c", JsonValue.Create(2))]);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"a\":{\"b\":{\"c\":2}},\"ab\":\"sibling\"}"), storage.Read("")));
        // The write replaces and does not merge: b/c must be gone, leaving only d.
        storage.Apply([new("a", JsonNode.Parse("{\"d\":3}"))]);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"d\":3}"), storage.Read("a")));
        Assert.Equal("sibling", (string)storage.Read("ab")!);
        storage.Apply([new("a", null)]);
        Assert.Null(storage.Read("a"));
        Assert.Equal("sibling", (string)storage.Read("ab")!);
    }

    [Fact]
    public void Apply_if_absent_writes_only_the_first_time()
    {
        using var storage = Open();
        Assert.True(storage.ApplyIfAbsent("index/x", [new("index/x", JsonValue.Create("first")), new("records/first", JsonValue.Create(true))]));
        // The first argument is the path that must be absent. It exists by now, so the whole batch
        // is dropped, including records/second, whose own path was still free.
        Assert.False(storage.ApplyIfAbsent("index/x", [new("index/x", JsonValue.Create("second")), new("records/second", JsonValue.Create(true))]));
        Assert.Equal("first", (string)storage.Read("index/x")!);
        Assert.Null(storage.Read("records/second"));
    }

    [Fact]
    public void Writes_survive_reopening_and_keep_arrays_quotes_and_non_ascii()
    {
        var value = JsonNode.Parse("{\"k1\":{\"score_breakdown\":[\"a \\\"q\\\" \\\\\",\"Grüße 🙂\"],\"passed\":true,\"score\":85}}");
        // This handle is closed before the next one opens, so the read below comes from what was
        // stored and not from memory held by the writer.
        using (var storage = Open())
            storage.Apply([new("Results/u1/GameResults", value)]);
        using var reopened = Open();
        // Reading the parent wraps the value in its last path segment. A JsonNode can have only
        // one parent, so the expected tree takes a copy.
        Assert.True(JsonNode.DeepEquals(new JsonObject { ["GameResults"] = value!.DeepClone() }, reopened.Read("Results/u1")));
    }

    /// <summary>Concurrent read-modify-writes of one value through separate handles (as separate server processes would) lose no step.</summary>
    [Fact]
    public async Task Concurrent_updates_of_one_value_and_writes_to_siblings_lose_nothing()
    {
        const int Writers = 8, Steps = 40;
        var handles = Enumerable.Range(0, Writers).Select(_ => Open()).ToArray();
        try
        {
            await Task.WhenAll(handles.Select((storage, writer) => Task.Run(() =>
            {
                for (var step = 0; step < Steps; step++)
                {
                    // The first update finds nothing and stores 1. If two writers could read the
                    // same old value, one step would vanish and the total would fall short of 8 ×
                    // 40 = 320.
                    storage.Update("counters/shared", old => JsonValue.Create((old?.GetValue<int>() ?? 0) + 1));
                    // Writer and step together make each key unique, so 320 items must exist at
                    // the end.
                    storage.Apply([new($"items/w{writer}-{step}", JsonValue.Create(step))]);
                }
            })));
            // The first and the last handle do the reading, so each has to see what the others
            // wrote.
            Assert.Equal(Writers * Steps, handles[0].Read("counters/shared")!.GetValue<int>());
            Assert.Equal(Writers * Steps, handles[^1].Read("items")!.AsObject().Count);
        }
        finally
        {
            foreach (var handle in handles) handle.Dispose();
        }
    }

    [Fact]
    public async Task A_write_that_throws_fails_alone_and_the_writes_queued_beside_it_are_kept()
    {
        using var storage = Open();
        // ToList starts all fifty writes without awaiting them, so some may still be pending when
        // the failing update arrives.
        var writes = Enumerable.Range(0, 50).Select(i => storage.ApplyAsync([new($"items/k{i}", JsonValue.Create(i))])).ToList();
        // Update blocks its caller, hence Task.Run. Whether it runs before or after the write of
        // k7, the value must end as 7, because a callback that throws changes nothing.
        var failing = Task.Run(() => storage.Update("items/k7", _ => throw new InvalidOperationException("refused")));
        writes.AddRange(Enumerable.Range(50, 50).Select(i => storage.ApplyAsync([new($"items/k{i}", JsonValue.Create(i))])));
        await Task.WhenAll(writes);
        // The callback's own exception has to reach its caller, while WhenAll above proves that no
        // neighbouring write failed with it.
        Assert.Equal("refused", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        Assert.Equal(100, storage.Read("items")!.AsObject().Count);
        Assert.Equal(7, storage.Read("items/k7")!.GetValue<int>());
    }

    [Fact]
    public void Update_sees_the_stored_subtree_and_null_removes_it()
    {
        using var storage = Open();
        storage.Apply([new("tokens/t1", JsonNode.Parse("{\"uid\":\"u1\",\"expiresAt\":5}"))]);
        JsonNode? seen = null;
        // Returning null from the callback deletes the path, and Update then returns null as well.
        // The copy keeps the old subtree readable after the callback has ended.
        Assert.Null(storage.Update("tokens/t1", old => { seen = old?.DeepClone(); return null; }));
        Assert.Equal("u1", (string)seen!["uid"]!);
        // With t1 gone its parent holds nothing, and an empty record reads as null.
        Assert.Null(storage.Read("tokens"));
    }
}

public sealed class SqliteTreeStorageTests : TreeStorageTests, IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("backend-storage-").FullName;
    /// <summary>
    /// Inside this class the name File means this path, not System.IO.File.
    /// </summary>
    string File => Path.Combine(folder, "tree.sqlite");

    protected override ITreeStorage Open() => new SqliteTreeStorage(File);

    /// <summary>
    /// Recursive, because SQLite can leave -wal and -shm files beside the database.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Writes_survive_reopening_the_file_which_is_in_write_ahead_log_mode()
    {
        using (var storage = new SqliteTreeStorage(File))
            storage.Apply([new("Results/u1/GameResults", JsonNode.Parse("{\"k1\":{\"score_breakdown\":[\"a\",\"b\"],\"passed\":true,\"score\":85}}"))]);
        // The properties are listed in another order than they were written: DeepEquals ignores
        // the order of object properties but not that of array elements.
        using (var reopened = new SqliteTreeStorage(File))
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"GameResults\":{\"k1\":{\"passed\":true,\"score\":85,\"score_breakdown\":[\"a\",\"b\"]}}}"), reopened.Read("Results/u1")));
        // A plain connection can ask for the mode because SQLite records write-ahead logging in
        // the database file itself.
        using var connection = new SqliteConnection($"Data Source={File}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", (string)command.ExecuteScalar()!);
    }
}

/// <summary>
/// Runs the inherited contract against PostgreSQL, with a test database created for each test
/// instance; the trait lets a test run select or leave out these tests.
/// </summary>
[Trait(PostgresTestDatabase.Trait, PostgresTestDatabase.TraitValue)]
public sealed class PostgresTreeStorageTests : TreeStorageTests, IDisposable
{
    readonly PostgresTestDatabase database = new();

    protected override ITreeStorage Open() => new PostgresTreeStorage(database.ConnectionString);

    public void Dispose() => database.Dispose();
}
