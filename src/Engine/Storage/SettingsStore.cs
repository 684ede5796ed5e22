using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A persistent key-value store of ints, floats and strings, kept in memory and written to one JSON file
/// atomically (<see cref="AtomicFile"/>), so a crash mid-write leaves the previous file intact.
/// <para>
/// Several processes may share the file (two trainers on one config folder). Each remembers which keys it changed
/// since it last loaded or saved; a save takes the file's <see cref="FileLock"/>, reads the file as it is now, puts
/// this process's changes over it (other keys keep the file's values) and writes the result, which also becomes this
/// process's view. <see cref="IncrementInt"/> is kept as an amount and added to the file's value at the save, so
/// counters raised by two processes count both. A file that does not parse is read again under the lock (a writer
/// may just have replaced it) before it is judged damaged.
/// </para>
/// <para>
/// Damage never costs more than it must, and never silently: a file that cannot be read at all (not JSON, not an
/// object, a bad value, larger than <see cref="maxFileBytes"/>) is moved aside and the store starts empty; a file
/// with parts this version drops (a duplicate key, where the last value wins; a section of the wrong type; an unknown
/// section or format version) is read as far as it goes and copied aside before a save replaces it. Each is an error
/// in the log, which reaches the console. A value longer than <see cref="maxStringLength"/> (or that would make the
/// file too large to read back) is refused with a log line and the old value kept; a failed write is logged and the
/// values stay in memory.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    enum Kind { Int, Float, String }

    // Records, not structs: the store's dictionaries then run on the runtime's shared code for reference types,
    // compiled ahead of time, where struct values had every method JIT-compiled on first use (the first save).
    sealed record Value(Kind kind, int intValue, float floatValue, string? stringValue);

    enum ChangeKind { Set, Delete, Add }

    /// <summary>One key's change since the last load or save: a new value, a deletion, or an amount added to an int.</summary>
    sealed record Change(ChangeKind kind, Value? value, int amount);

    /// <summary>The file as read: absent, read (with the parts that were dropped), damaged, or not readable now.</summary>
    sealed record FileContent(Dictionary<string, Value>? values, List<string> dropped, string? damage, string? readError);

    public const int formatVersion = 1;

    /// <summary>A larger settings file is treated as damaged, so a runaway value cannot exhaust memory at start-up.</summary>
    public const long maxFileBytes = 16 * 1024 * 1024;

    public const int maxKeyLength = 1024;

    public const int maxStringLength = 256 * 1024;

    // The longest a value can get in the file: JSON may write a character as a six-byte escape.
    const int worstBytesPerCharacter = 6;
    const int bytesPerEntry = 32;

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, Change> changes = new(StringComparer.Ordinal);
    readonly DebugLog log;
    bool cleared;
    bool dirty;
    bool retryOnlyAfterChange;

    /// <summary>How long a save or a damaged-file check waits for another process holding the file's lock.</summary>
    public TimeSpan lockWait = FileLock.defaultWait;

    public SettingsStore(string filePath, DebugLog log)
    {
        this.filePath = filePath;
        this.log = log;
        Load();
    }

    public string filePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.intValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.floatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.stringValue! : defaultValue;

    public void SetInt(string key, int value) => Set(key, IntValue(value));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0f, value ?? ""));

    /// <summary>
    /// Adds <paramref name="amount"/> to an int (a missing or non-int value counts as 0). Another process's
    /// increments of the same key made meanwhile are kept: the amount is added to the file's value at the save.
    /// </summary>
    public void IncrementInt(string key, int amount = 1)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Acceptable(key, null)) return;
        var raised = IntValue(GetInt(key) + amount);
        values[key] = raised;
        changes[key] = changes.TryGetValue(key, out var earlier) && earlier.kind == ChangeKind.Add
            ? earlier with { amount = earlier.amount + amount }
            : changes.ContainsKey(key) || cleared ? new Change(ChangeKind.Set, raised, 0) : new Change(ChangeKind.Add, null, amount);
        MarkChanged();
    }

    static Value IntValue(int value) => new(Kind.Int, value, 0f, null);

    void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        if (!Acceptable(key, value.stringValue)) return;
        values[key] = value;
        changes[key] = new Change(ChangeKind.Set, value, 0);
        MarkChanged();
    }

    /// <summary>False (and a log line) for a key or value too long to keep, so the file always stays readable.</summary>
    bool Acceptable(string key, string? stringValue)
    {
        string? problem = null;
        if (key.Length > maxKeyLength) problem = $"the key is {key.Length} characters long, more than the {maxKeyLength} a key may have";
        else if (stringValue?.Length > maxStringLength)
            problem = $"the value is {stringValue.Length} characters long, more than the {maxStringLength} a setting may hold";
        else if (stringValue != null && EstimatedFileBytes(key, stringValue) > maxFileBytes)
            problem = $"with it the settings would pass the {maxFileBytes / (1024 * 1024)} MiB a settings file may have";
        if (problem is null) return true;
        log.Write(LogType.Error, $"The setting \"{Shortened(key)}\" was not changed: {problem}. It keeps its earlier value.", null, 0);
        return false;
    }

    long EstimatedFileBytes(string changedKey, string newValue)
    {
        long total = EntryBytes(changedKey, newValue);
        foreach (var (key, value) in values)
            if (key != changedKey) total += EntryBytes(key, value.stringValue);
        return total;
    }

    static long EntryBytes(string key, string? stringValue) => (long)(key.Length + (stringValue?.Length ?? 0)) * worstBytesPerCharacter + bytesPerEntry;

    static string Shortened(string key) => key.Length <= 64 ? key : key[..64] + "...";

    void MarkChanged()
    {
        dirty = true;
        retryOnlyAfterChange = false;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        changes[key] = new Change(ChangeKind.Delete, null, 0);
        MarkChanged();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        changes.Clear();
        cleared = true;
        MarkChanged();
    }

    /// <summary>Whether some value changed since the last successful save.</summary>
    public bool hasUnsavedChanges => dirty;

    /// <summary>Merges this process's changes into the file now; false (and a log line) when the write failed.</summary>
    public bool Save()
    {
        try
        {
            using (FileLock.Acquire(filePath, lockWait))
            {
                var merged = ReadForSave();
                if (cleared) merged.Clear();
                foreach (var (key, change) in changes) Apply(merged, key, change);
                var bytes = Serialize(merged);
                if (bytes.Length > maxFileBytes)
                    throw new IOException($"the settings would take {bytes.Length} bytes, more than the {maxFileBytes} a settings file may have");
                AtomicFile.WriteAllBytes(filePath, bytes);
                AtomicFile.DeleteLeftoverTemporaryFiles(filePath);
                values.Clear();
                foreach (var (key, value) in merged) values[key] = value;
            }
            changes.Clear();
            cleared = false;
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogType.Error, $"Could not save settings to {filePath}: {e.Message}. The values stay in memory and the previous file is unchanged.", null, 0);
            return false;
        }
    }

    /// <summary>The file's current values, under its lock; a damaged file is moved aside, one with dropped parts copied aside.</summary>
    Dictionary<string, Value> ReadForSave()
    {
        var content = Read();
        if (content.readError != null) throw new IOException($"the current file cannot be read ({content.readError})");
        if (content.damage != null)
        {
            if (!MoveAside(content.damage)) throw new IOException("the damaged file there could not be moved aside, so it is not replaced");
            return new(StringComparer.Ordinal);
        }
        if (content.dropped.Count > 0)
        {
            var copy = AsideFile.Copy(filePath, "copy");
            log.Write(LogType.Error, $"Settings file {filePath} held parts this version does not keep ({string.Join("; ", content.dropped)}); a copy of it was kept at {copy} before it was rewritten.", null, 0);
        }
        return content.values ?? new(StringComparer.Ordinal);
    }

    static void Apply(Dictionary<string, Value> target, string key, Change change)
    {
        switch (change.kind)
        {
            case ChangeKind.Set: target[key] = change.value!; break;
            case ChangeKind.Delete: target.Remove(key); break;
            default:
                var current = target.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.intValue : 0;
                target[key] = IntValue(current + change.amount);
                break;
        }
    }

    /// <summary>Shortest time between two automatic saves, so a value changed every frame is not written every frame.</summary>
    public const double autoSaveIntervalSeconds = 1.0;

    double lastAutoSaveSeconds = double.NegativeInfinity;

    /// <summary>
    /// Saves when something changed, at most once per <see cref="autoSaveIntervalSeconds"/> of <paramref name="nowSeconds"/>;
    /// the host calls it at the end of each frame and (with infinite time) at shutdown. After a failed write it waits
    /// for the next change before trying again, so a full disk gives one log line, not one per frame.
    /// </summary>
    internal void SaveIfChanged(double nowSeconds)
    {
        if (!dirty || retryOnlyAfterChange || nowSeconds - lastAutoSaveSeconds < autoSaveIntervalSeconds) return;
        lastAutoSaveSeconds = nowSeconds;
        retryOnlyAfterChange = !Save();
    }

    /// <summary>
    /// The file's bytes: the format version, then the ints, floats and strings, each section in key order. Written
    /// straight with a JSON writer, which costs a fraction of building a JSON tree with serializer options the first
    /// time a process saves.
    /// </summary>
    static byte[] Serialize(Dictionary<string, Value> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var output = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", formatVersion);
            foreach (var (section, kind) in new[] { ("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String) })
            {
                writer.WriteStartObject(section);
                foreach (var key in keys)
                {
                    var value = values[key];
                    if (value.kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: writer.WriteNumber(key, value.intValue); break;
                        case Kind.Float when float.IsFinite(value.floatValue): writer.WriteNumber(key, value.floatValue); break;
                        case Kind.Float: writer.WriteString(key, value.floatValue.ToString(CultureInfo.InvariantCulture)); break;
                        default: writer.WriteString(key, value.stringValue); break;
                    }
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return output.WrittenSpan.ToArray();
    }

    void Load()
    {
        var content = Read();
        if (content.damage != null) content = ReadAgainUnderLock(content);
        if (content.readError != null)
        {
            log.Write(LogType.Error, $"Could not read settings from {filePath}: {content.readError}. Starting with empty settings.", null, 0);
            return;
        }
        foreach (var part in content.dropped)
            log.Write(LogType.Warning, $"Settings file {filePath}: {part}. A copy of the file is kept before it is next saved.", null, 0);
        foreach (var (key, value) in content.values ?? []) values[key] = value;
    }

    /// <summary>
    /// A file that did not parse, read again once no other process is replacing it, and moved aside (still under the
    /// lock) when it is damaged still; the content then counts as empty.
    /// </summary>
    FileContent ReadAgainUnderLock(FileContent first)
    {
        try
        {
            using (FileLock.Acquire(filePath, lockWait))
            {
                var again = Read();
                if (again.damage != null) MoveAside(again.damage);
                return again with { damage = null, values = again.damage != null ? null : again.values };
            }
        }
        catch (IOException e)
        {
            return first with { damage = null, readError = $"it did not parse ({first.damage}) and could not be checked again ({e.Message})" };
        }
    }

    FileContent Read()
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > maxFileBytes)
                return new FileContent(null, [], $"it is {stream.Length} bytes long, more than the {maxFileBytes} a settings file may have", null);
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new FileContent(null, [], null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileContent(null, [], null, e.Message);
        }
        var dropped = new List<string>();
        try
        {
            return new FileContent(Parse(bytes, dropped), dropped, null, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return new FileContent(null, [], e.Message, null);
        }
    }

    /// <summary>The values of a settings file; parts this version drops are described in <paramref name="dropped"/>.</summary>
    static Dictionary<string, Value> Parse(byte[] bytes, List<string> dropped)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            Func<JsonElement, Value>? read = section.Name switch
            {
                "ints" => e => IntValue(e.GetInt32()),
                "floats" => e => new Value(Kind.Float, 0, ReadFloat(e), null),
                "strings" => e => new Value(Kind.String, 0, 0f, e.GetString() ?? throw new FormatException("a string setting is null")),
                _ => null,
            };
            if (section.Name == "version")
            {
                if (section.Value.ValueKind != JsonValueKind.Number || !section.Value.TryGetInt32(out var version) || version != formatVersion)
                    dropped.Add($"it has format version {section.Value.GetRawText()}, which this version ({formatVersion}) does not know; the parts it knows were read");
            }
            else if (read is null) dropped.Add($"the section \"{section.Name}\" is unknown to this version and was not read");
            else if (section.Value.ValueKind != JsonValueKind.Object)
                dropped.Add($"the section \"{section.Name}\" is {section.Value.ValueKind.ToString().ToLowerInvariant()}, not an object, and was not read");
            else
                foreach (var entry in section.Value.EnumerateObject())
                {
                    var value = ReadValue(entry, read);
                    if (values.ContainsKey(entry.Name)) dropped.Add($"the key \"{entry.Name}\" appears more than once; its last value was kept");
                    values[entry.Name] = value;
                }
        }
        return values;
    }

    static Value ReadValue(JsonProperty entry, Func<JsonElement, Value> read)
    {
        try
        {
            return read(entry.Value);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new FormatException($"\"{entry.Name}\" has an unreadable value ({e.Message})", e);
        }
    }

    static float ReadFloat(JsonElement element) =>
        element.ValueKind == JsonValueKind.String
            ? float.Parse(element.GetString()!, CultureInfo.InvariantCulture)
            : element.GetSingle();

    /// <summary>Moves the damaged file aside (true), or logs why it could not (false).</summary>
    bool MoveAside(string reason)
    {
        try
        {
            var asidePath = AsideFile.Move(filePath, "corrupt");
            log.Write(LogType.Error, $"Settings file {filePath} is corrupt ({reason}); moved it to {asidePath} and started with empty settings.", null, 0);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogType.Error, $"Settings file {filePath} is corrupt ({reason}) and could not be moved aside ({e.Message}); starting with empty settings.", null, 0);
            return false;
        }
    }
}
