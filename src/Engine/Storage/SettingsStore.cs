using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A persistent key-value store of ints, floats and strings, kept in memory and written to one JSON file
/// atomically (a temporary file, flushed to disk, then renamed over the old one), so a crash mid-write leaves the
/// previous file intact. A corrupt file is moved aside and the store starts empty; a failed write is logged and
/// the values stay in memory.
/// </summary>
public sealed class SettingsStore
{
    enum Kind { Int, Float, String }

    readonly record struct Value(Kind kind, int intValue, float floatValue, string? stringValue);

    const int formatVersion = 1;

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly DebugLog log;
    bool dirty;
    bool retryOnlyAfterChange;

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

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0f, value ?? ""));

    void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        MarkChanged();
    }

    void MarkChanged()
    {
        dirty = true;
        retryOnlyAfterChange = false;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) MarkChanged();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        MarkChanged();
    }

    /// <summary>Whether some value changed since the last successful save.</summary>
    public bool hasUnsavedChanges => dirty;

    /// <summary>Writes the file now; false (and a log line) when the write failed.</summary>
    public bool Save()
    {
        try
        {
            AtomicFile.WriteAllText(filePath, Serialize());
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogType.Error, $"Could not save settings to {filePath}: {e.Message}. The values stay in memory and the previous file is unchanged.", null, 0);
            return false;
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

    string Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (value.kind)
            {
                case Kind.Int: ints[key] = value.intValue; break;
                case Kind.Float: floats[key] = float.IsFinite(value.floatValue) ? value.floatValue : value.floatValue.ToString(CultureInfo.InvariantCulture); break;
                default: strings[key] = value.stringValue; break;
            }
        }
        var root = new JsonObject { ["version"] = formatVersion, ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    void Load()
    {
        string text;
        try
        {
            if (!File.Exists(filePath)) return;
            text = File.ReadAllText(filePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogType.Error, $"Could not read settings from {filePath}: {e.Message}. Starting with empty settings.", null, 0);
            return;
        }
        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            values.Clear();
            MoveAside(e.Message);
        }
    }

    void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the file does not hold a JSON object");
        if (root["ints"] is JsonObject ints)
            foreach (var (key, node) in ints) values[key] = new Value(Kind.Int, Required(key, node).GetValue<int>(), 0f, null);
        if (root["floats"] is JsonObject floats)
            foreach (var (key, node) in floats) values[key] = new Value(Kind.Float, 0, ReadFloat(Required(key, node)), null);
        if (root["strings"] is JsonObject strings)
            foreach (var (key, node) in strings) values[key] = new Value(Kind.String, 0, 0f, Required(key, node).GetValue<string>());
    }

    static JsonNode Required(string key, JsonNode? node) => node ?? throw new FormatException($"\"{key}\" has no value");

    static float ReadFloat(JsonNode node) =>
        node.GetValueKind() == JsonValueKind.String
            ? float.Parse(node.GetValue<string>(), CultureInfo.InvariantCulture)
            : node.GetValue<float>();

    void MoveAside(string reason)
    {
        var asidePath = $"{filePath}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            File.Move(filePath, asidePath, overwrite: true);
            log.Write(LogType.Error, $"Settings file {filePath} is corrupt ({reason}); moved it to {asidePath} and started with empty settings.", null, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogType.Error, $"Settings file {filePath} is corrupt ({reason}) and could not be moved aside ({e.Message}); starting with empty settings.", null, 0);
        }
    }
}
