/*
 * Covers how the settings store treats damaged, oversized or concurrently changed files, and the
 * atomic file writes used beside it. Most tests write raw text to FilePath, build a SettingsStore
 * on it, and then check three things: the values read, the log entries, and the copy set aside in
 * the folder. Building a second store on the same path shows what really reached the disk. Each
 * test has its own temporary folder, deleted with its contents on Dispose.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Storage;

/// <summary>Settings files this version cannot fully read: what is kept, and that the original survives beside it.</summary>
public class SettingsFileDamageTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("settings-damage-").FullName;
    readonly DebugLog log = new();

    public void Dispose() => Directory.Delete(folder, true);

    string FilePath => Path.Combine(folder, "settings.json");

    /// <summary>
    /// The pattern asks for more text after "settings.json.", so the live settings file is not
    /// counted among the copies.
    /// </summary>
    string[] AsideFiles() => Directory.GetFiles(folder, "settings.json.*-2*");

    /// <summary>
    /// Well-formed JSON holding a string of 17 * 1024 * 1024 characters, so only its size can be
    /// the reason to reject it.
    /// </summary>
    static string Huge() => "{\"strings\": {\"big\": \"" + new string('x', 17 * 1024 * 1024) + "\"}}";

    /// <summary>
    /// With a duplicate key the later value wins, so 2 is kept. In the second row the nested "a"
    /// under "other" must not be taken for a setting, and the third shows that one bad section does
    /// not cost the good one beside it.
    /// </summary>
    public static TheoryData<string, string, string?, int> DamagedFiles => new()
    {
        // case, file content, key whose int value is kept (null: nothing kept), that value
        { "duplicate key", "{\"version\": 1, \"ints\": {\"a\": 1, \"a\": 2}}", "a", 2 },
        { "wrong-type section", "{\"version\": 1, \"ints\": [], \"floats\": {}, \"strings\": {}, \"other\": {\"ints\": {\"a\": 5}}}", null, 0 },
        { "wrong-type section beside a good one", "{\"version\": 1, \"ints\": {\"a\": 7}, \"strings\": [\"lost\"]}", "a", 7 },
        { "newer version", "{\"version\": 2, \"ints\": {\"a\": 3}, \"lists\": {\"b\": [1]}}", "a", 3 },
        { "non-object root", "[1, 2]", null, 0 },
        { "huge file", "huge", null, 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Load_DamagedFile_KeepsWhatItCan_AndTheOriginalSurvivesTheNextSave(string name, string content, string? keptKey, int keptValue)
    {
        // The row carries just a short word, which is swapped here for the real 17 MiB text.
        if (content == "huge") content = Huge();
        File.WriteAllText(FilePath, content);

        var store = new SettingsStore(FilePath, log);
        // The fallback of -1 differs from the kept values in the rows, so a lost key cannot pass
        // for a kept one.
        if (keptKey != null) Assert.Equal(keptValue, store.GetInt(keptKey, -1));
        else Assert.False(store.HasKey("a"), name);
        // Changing a value before saving makes the store write new content to the path; the
        // damaged original must by then exist elsewhere.
        store.SetInt("after", 1);
        Assert.True(store.Save());

        var aside = Assert.Single(AsideFiles());
        Assert.True(content == File.ReadAllText(aside), $"{name}: the aside copy differs from the original");
        // The "or" belongs to the type pattern, so the message has to name the copy's path for a
        // warning as well as for an error.
        Assert.Contains(log.Entries, e => e.type is LogType.Warning or LogType.Error && e.message.Contains(aside));
        var reloaded = new SettingsStore(FilePath, log);
        Assert.Equal(1, reloaded.GetInt("after"));
        if (keptKey != null) Assert.Equal(keptValue, reloaded.GetInt(keptKey, -1));
    }

    [Fact]
    public void Load_DuplicateKey_LogNamesTheKey()
    {
        File.WriteAllText(FilePath, "{\"strings\": {\"email\": \"old@a.example\", \"email\": \"new@a.example\"}}");
        var store = new SettingsStore(FilePath, log);
        Assert.Equal("new@a.example", store.GetString("email"));
        Assert.Contains(log.Entries, e => e.type == LogType.Warning && e.message.Contains("\"email\""));
    }

    /// <summary>
    /// The two stores are built back to back, so their copies normally fall within the same second
    /// and must still get different names. If the second replaced the first, only "{ second" would
    /// remain. The contents are sorted because the folder listing promises no order.
    /// </summary>
    [Fact]
    public void MoveAside_TwiceInOneSecond_KeepsBothCopies()
    {
        File.WriteAllText(FilePath, "{ first");
        _ = new SettingsStore(FilePath, log);
        File.WriteAllText(FilePath, "{ second");
        _ = new SettingsStore(FilePath, log);

        var kept = AsideFiles().Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{ first", "{ second"], kept);
    }

    [Fact]
    public void SetString_TooLong_IsRefusedAndTheOldValueKept()
    {
        var store = new SettingsStore(FilePath, log);
        store.SetString("notes", "short");
        // The refusal must not throw or clear the key: "short" stays in memory, an error names the
        // key, and the later save still succeeds.
        store.SetString("notes", new string('x', 200 * 1024 * 1024));

        Assert.Equal("short", store.GetString("notes"));
        Assert.Contains(log.Entries, e => e.type == LogType.Error && e.message.Contains("\"notes\""));
        Assert.True(store.Save());
        Assert.Equal("short", new SettingsStore(FilePath, log).GetString("notes"));
    }

    [Fact]
    public void DamageFoundWhileTheHostIsBuilt_ReachesTheErrorWriterSetAfterwards()
    {
        File.WriteAllText(FilePath, "{ not json");
        var context = new EngineContext(new FixedStepClock(), 320, 200, folder, folder);
        var console = new StringWriter();
        // The damaged file exists before the context is built, and the writer is attached only
        // afterwards. Nothing else runs before the assertions, so setting errorEcho must itself
        // deliver what was logged earlier.
        context.log.errorEcho = console;

        Assert.Contains("corrupt", console.ToString());
        Assert.Contains(AsideFiles().Single(), console.ToString());
    }

    [Fact]
    public void TwoStoresOnOneFile_KeepEachOthersChanges()
    {
        // Both stores are opened before either saves, so neither has read the other's change.
        var first = new SettingsStore(FilePath, log);
        var second = new SettingsStore(FilePath, log);
        first.SetInt("game_is_unlocked$1", 1);
        second.SetString("email", "a@b.example");
        Assert.True(first.Save());
        // The second save has to merge with the file as it is now. Writing out only its own view
        // would drop the first store's key, and the last assertion shows that the merge also
        // reaches the store's memory.
        Assert.True(second.Save());

        var reloaded = new SettingsStore(FilePath, log);
        Assert.Equal(1, reloaded.GetInt("game_is_unlocked$1"));
        Assert.Equal("a@b.example", reloaded.GetString("email"));
        Assert.Equal(1, second.GetInt("game_is_unlocked$1"));
    }

    [Fact]
    public void AtomicWrites_FromTwoThreadsAtOnce_AllSucceed()
    {
        var path = Path.Combine(folder, "shared.json");
        var failures = 0;
        Parallel.For(0, 2, writer =>
        {
            for (var i = 0; i < 300; i++)
            {
                // Only IOException is counted; another type would surface from Parallel.For and
                // fail the test directly.
                try { AtomicFile.WriteAllText(path, $"{writer}:{i}"); }
                catch (IOException) { Interlocked.Increment(ref failures); }
            }
        });
        Assert.Equal(0, failures);
        // Whichever thread writes last is on its final round, so the text ends in 299 for writer 0
        // or 1. A mix of two writes would not match.
        Assert.Matches("^[01]:299$", File.ReadAllText(path));
        // Finding a single file shows that 600 writes left no temporary files behind.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void IncrementInt_ByTwoStores_CountsBoth()
    {
        var first = new SettingsStore(FilePath, log);
        var second = new SettingsStore(FilePath, log);
        // Increments have to be saved as amounts to add, not as totals. The first store adds 1 and
        // the second 2, each unaware of the other until saving; the file goes to 1, then to 3.
        // Saving totals would end at 2.
        first.IncrementInt("started_game_count");
        second.IncrementInt("started_game_count");
        second.IncrementInt("started_game_count");
        Assert.Equal(1, first.GetInt("started_game_count"));
        Assert.True(first.Save());
        Assert.True(second.Save());

        Assert.Equal(3, second.GetInt("started_game_count"));
        Assert.Equal(3, new SettingsStore(FilePath, log).GetInt("started_game_count"));
    }

    [Fact]
    public void SyncFolder_FlushesAFolderOnLinux_AndQuietlyRefusesAMissingOne()
    {
        // The result is expected to be true on Linux and false on other systems, while a missing
        // folder gives false without an exception.
        Assert.Equal(OperatingSystem.IsLinux(), AtomicFile.SyncFolder(folder));
        Assert.False(AtomicFile.SyncFolder(Path.Combine(folder, "missing")));
    }
}
