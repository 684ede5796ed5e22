namespace Backend.Database;

/// <summary>
/// A record path of a request ("/Results/abc/UserProgress.json"): its keys, each checked against the characters the
/// hosted database forbids in keys, so no key can reach another record or the server's own data.
/// </summary>
public static class DatabasePath
{
    public const int MaxKeyBytes = 768;

    /// <summary>The keys of a request path without ".json", or an error message.</summary>
    public static (string[] Keys, string? Error) Parse(string rawPath)
    {
        if (!rawPath.EndsWith(".json", StringComparison.Ordinal)) return ([], "Paths end in \".json\", as in /Results/uid/OverallScore.json");
        var keys = rawPath[..^".json".Length].Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var key in keys)
            if (KeyError(key) is { } error) return ([], error);
        return (keys, null);
    }

    public static string? KeyError(string key)
    {
        if (key.Length == 0) return "Keys cannot be empty.";
        if (System.Text.Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return $"Keys are at most {MaxKeyBytes} bytes.";
        foreach (var c in key)
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
                return $"Invalid key \"{key}\": keys cannot contain '.', '$', '#', '[', ']', '/' or control characters.";
        return null;
    }

    public static string Join(IEnumerable<string> keys) => string.Join('/', keys);
}
