/*
 * Checks how settings are kept on disk, from the exact JSON text up to PlayerPrefs running in a
 * headless host. The store tests write through one SettingsStore and read through a second one on
 * the same path, so a value can only come from the file. Others feed the store damaged files or
 * hold its lock, and look at the log, the files left in the folder and the values in memory. xUnit
 * builds a new instance for each test case, which gives every case its own temporary folder and
 * log.
 */
using Engine.Tests.Serialization;
using CsCheck;
using Engine;

namespace Engine.Tests.Storage;

public class SettingsStoreTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("settings-test-").FullName;
    readonly DebugLog log = new();

    public void Dispose() => Directory.Delete(folder, true);

    string FilePath => Path.Combine(folder, "settings.json");

    [Fact]
    public void SaveAndReload_RoundTripsEveryType()
    {
        var store = new SettingsStore(FilePath, log);
        store.SetInt("game_is_unlocked$3", 1);
        store.SetFloat("game_progress$3", 0.123456789f);
        store.SetString("email", "a@b.example");
        Assert.True(store.Save());

        var reloaded = new SettingsStore(FilePath, log);
        Assert.Equal(1, reloaded.GetInt("game_is_unlocked$3"));
        Assert.Equal(0.123456789f, reloaded.GetFloat("game_progress$3"));
        Assert.Equal("a@b.example", reloaded.GetString("email"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Save_WritesIndentedSectionsInKeyOrder_NonFiniteFloatsAsText_EscapedStrings()
    {
        var store = new SettingsStore(FilePath, log);
        store.SetInt("b", -3);
        store.SetInt("a\"<é", 7);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "line\n\"quoted\" €");
        Assert.True(store.Save());

        var expected = """
            {
              "version": 1,
              "ints": {
                "a\u0022\u003C\u00E9": 7,
                "b": -3
              },
              "floats": {
                "f": 0.1,
                "nan": "NaN"
              },
              "strings": {
                "s": "line\n\u0022quoted\u0022 \u20AC"
              }
            }
            """;
        // The raw string takes its line breaks from this source file, so both sides are normalised
        // before they are compared.
        Assert.Equal(expected.ReplaceLineEndings("\n"), File.ReadAllText(FilePath).ReplaceLineEndings("\n"));
        // NaN equals nothing, itself included, so the value read back from the text "NaN" is
        // tested with IsNaN.
        Assert.True(float.IsNaN(new SettingsStore(FilePath, log).GetFloat("nan")));
    }

    [Fact]
    public void Get_MissingOrOtherType_GivesTheDefault()
    {
        var store = new SettingsStore(FilePath, log);
        store.SetFloat("f", 2f);
        Assert.Equal(1, store.GetInt("is_first_time", 1));
        // The key exists but holds a float, so GetInt falls back to its default of 5 and does not
        // convert 2.
        Assert.Equal(5, store.GetInt("f", 5));
        Assert.Equal("", store.GetString("f"));
        Assert.True(store.HasKey("f"));
        store.DeleteKey("f");
        Assert.False(store.HasKey("f"));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, a value of the wrong type and a
    /// null string. The last two are valid JSON, yet the whole file is still treated as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("{\"strings\": {\"a\": null}}")]
    public void Load_CorruptFile_IsMovedAsideAndStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new SettingsStore(FilePath, log);
        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(FilePath));
        // The damaged text must survive unchanged under the new name, and the error names that
        // path so a user can find it.
        var aside = Assert.Single(Directory.GetFiles(folder, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Entries, e => e.type == LogType.Error && e.message.Contains("corrupt") && e.message.Contains(aside));
    }

    [Fact]
    public void Save_WriteFails_KeepsOldFileAndMemoryValues()
    {
        // The short wait lets the blocked save give up after 50 ms.
        var store = new SettingsStore(FilePath, log) { lockWait = TimeSpan.FromMilliseconds(50) };
        store.SetInt("score", 1);
        store.Save();
        var before = File.ReadAllText(FilePath);

        // Another process holding the file's lock past the wait stands for any write that cannot be done.
        using var otherWriter = new FileStream(FilePath + FileLock.suffix, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        store.SetInt("score", 2);
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllText(FilePath));
        // The failed save does not roll memory back: the file keeps score 1 while the store still
        // answers 2.
        Assert.Equal(2, store.GetInt("score"));
        Assert.Contains(log.Entries, e => e.type == LogType.Error && e.message.Contains("Could not save settings"));
    }

    [Fact]
    public void PlayerPrefs_SavedAtFrameEndIntoTheConfigFolder()
    {
        // The first host is disposed before the second one starts, so the 4 read below has to come
        // from the file.
        using (var host = Host.CreateHeadless(configDir: folder))
        {
            PlayerPrefs.SetInt("started_game_count", 4);
            // No explicit save is made; ending the frame is what writes the file.
            host.Step();
            Assert.Equal(Path.Combine(folder, "settings.json"), host.context.settings.filePath);
            Assert.True(File.Exists(FilePath));
        }
        using (Host.CreateHeadless(configDir: folder))
        {
            Assert.Equal(4, PlayerPrefs.GetInt("started_game_count"));
            Assert.Equal(folder, Application.configPath);
        }
    }

    [Fact]
    public void AutoSave_ChangesEveryFrame_AreWrittenAtMostOncePerSecond()
    {
        using var host = Host.CreateHeadless(configDir: folder);
        // Opens a new store on each call to see what is on disk at that moment; -1 would mean that
        // nothing was written.
        float Saved() => new SettingsStore(FilePath, log).GetFloat("modelXScale", -1f);
        for (var frame = 1; frame <= 90; frame++)
        {
            PlayerPrefs.SetFloat("modelXScale", frame);
            host.Step();
            // Frame 1 is written at once; the next write is due one second (60 frames) later.
            if (frame == 1 || frame == 30 || frame == 60) Assert.Equal(1f, Saved());
            if (frame == 61 || frame == 90) Assert.Equal(61f, Saved());
        }
        // Frames 62 to 90 are still unsaved here, as the next write would be due at frame 121.
        // Shutdown has to write the pending 90.
        host.Shutdown();
        Assert.Equal(90f, Saved());
    }

    [Fact]
    public void StoragePaths_OptionBeatsVariableBeatsXdg()
    {
        // Environment variables belong to the whole process, so the finally block clears them for
        // the tests that follow.
        Environment.SetEnvironmentVariable("TEST_CONFIG_DIR", "/tmp/from-variable");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-data");
        try
        {
            // The config folder has both an option and a variable, and the option wins. The data
            // folder has neither, so it falls back to XDG_DATA_HOME with the app name appended;
            // option and variable paths are used as they stand.
            var (config, data) = StoragePaths.Resolve("app", "/tmp/from-option", null, "TEST_CONFIG_DIR", "TEST_DATA_DIR");
            Assert.Equal("/tmp/from-option", config);
            Assert.Equal("/tmp/xdg-data/app", data);
            (config, _) = StoragePaths.Resolve("app", null, null, "TEST_CONFIG_DIR", "TEST_DATA_DIR");
            Assert.Equal("/tmp/from-variable", config);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TEST_CONFIG_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
        }
    }

    /// <summary>
    /// Starting text for the mutations, with values in all three sections so that damage can hit
    /// any of them.
    /// </summary>
    const string ValidFile = """
        { "version": 1, "ints": { "started_game_count": 5, "is_first_time": 0 },
          "floats": { "game_progress$liver-sweep": 1.25, "scanner_gain_db": -3.5 },
          "strings": { "email": "teacher@example.org" } }
        """;

    /// <summary>
    /// Which values survive the damage is left open; the rule is that whatever the store answers
    /// after loading must be the same after a save and a reload. The 400 samples run on one thread
    /// with a set seed, and they share this instance's log.
    /// </summary>
    [Fact]
    public void Load_DamagedFiles_NeverStopTheStore_AndWhatItKeepsSurvivesASaveAndReload() =>
        Engine.Tests.Serialization.Mutations.OfText(ValidFile).SampleFixed(text =>
        {
            // Each sample gets its own folder, so a file moved aside or a lock file from one
            // cannot affect the next.
            var case_ = Directory.CreateDirectory(Path.Combine(folder, Guid.NewGuid().ToString("N"))).FullName;
            var path = Path.Combine(case_, "settings.json");
            File.WriteAllText(path, text);
            var store = new SettingsStore(path, log);
            // The defaults stand for lost values, so a value that was dropped must also stay
            // dropped after the reload.
            var kept = (store.GetInt("started_game_count", -1), store.GetInt("is_first_time", -1),
                store.GetFloat("game_progress$liver-sweep", -1), store.GetFloat("scanner_gain_db", -1), store.GetString("email", "none"));
            store.SetInt("marker", 1);
            Assert.True(store.Save());
            var reloaded = new SettingsStore(path, log);
            Assert.Equal(kept, (reloaded.GetInt("started_game_count", -1), reloaded.GetInt("is_first_time", -1),
                reloaded.GetFloat("game_progress$liver-sweep", -1), reloaded.GetFloat("scanner_gain_db", -1), reloaded.GetString("email", "none")));
            Assert.Equal(1, reloaded.GetInt("marker", 0));
            Directory.Delete(case_, true);
        }, seed: Engine.Tests.Serialization.Mutations.Seed, iter: 400, threads: 1, print: Engine.Tests.Serialization.Mutations.Print);
}
