using System.Text.Json;
using System.Text.Json.Nodes;

namespace Backend.Storage;

/// <summary>
/// A JSON tree kept as its leaves: one row per primitive value, keyed by its full path. Arrays are kept as objects
/// keyed "0", "1"... and read back as arrays; empty objects and arrays are not kept at all (as the hosted database
/// does), so a subtree is exactly the rows whose paths start with its path.
/// </summary>
public static class TreeLeaves
{
    public const char Separator = '/';

    public static string Join(string parent, string key) => parent.Length == 0 ? key : parent + Separator + key;

    /// <summary>Rows strictly below a path have paths from this bound (inclusive)...</summary>
    public static string DescendantsFrom(string path) => path.Length == 0 ? "" : path + Separator;

    /// <summary>...up to this bound (exclusive): the character after the separator.</summary>
    public static string DescendantsTo(string path) => path.Length == 0 ? "\uffff" : path + (char)(Separator + 1);

    /// <summary>The paths strictly above this one ("a/b/c" gives "a" and "a/b"), where a leaf would hide the subtree.</summary>
    public static IEnumerable<string> Ancestors(string path)
    {
        for (var i = path.IndexOf(Separator); i >= 0; i = path.IndexOf(Separator, i + 1)) yield return path[..i];
    }

    public static void Flatten(string path, JsonNode? value, List<KeyValuePair<string, string>> leaves)
    {
        switch (value)
        {
            case null:
                return;
            case JsonObject obj:
                foreach (var (key, child) in obj) Flatten(Join(path, key), child, leaves);
                return;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++) Flatten(Join(path, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), array[i], leaves);
                return;
            default:
                leaves.Add(new(path, value.ToJsonString()));
                return;
        }
    }

    /// <summary>Builds the value at <paramref name="path"/> from its rows (path → JSON text of a primitive).</summary>
    public static JsonNode? Build(string path, IEnumerable<KeyValuePair<string, string>> rows)
    {
        var root = new Branch();
        JsonNode? leafAtPath = null;
        foreach (var (rowPath, json) in rows)
        {
            if (rowPath == path) { leafAtPath = JsonNode.Parse(json); continue; }
            var relative = path.Length == 0 ? rowPath : rowPath[(path.Length + 1)..];
            var branch = root;
            var keys = relative.Split(Separator);
            for (var i = 0; i < keys.Length - 1; i++)
            {
                if (!branch.Children.TryGetValue(keys[i], out var next) || next is not Branch nextBranch)
                    branch.Children[keys[i]] = nextBranch = new Branch();
                branch = nextBranch;
            }
            branch.Children[keys[^1]] = JsonNode.Parse(json);
        }
        return leafAtPath ?? (root.Children.Count == 0 ? null : root.ToNode());
    }

    sealed class Branch
    {
        public readonly SortedDictionary<string, object?> Children = new(StringComparer.Ordinal);

        public JsonNode ToNode()
        {
            if (IsArray())
                return new JsonArray(Children.OrderBy(c => int.Parse(c.Key, System.Globalization.CultureInfo.InvariantCulture)).Select(c => Convert(c.Value)).ToArray());
            var obj = new JsonObject();
            foreach (var (key, child) in Children) obj[key] = Convert(child);
            return obj;
        }

        static JsonNode? Convert(object? child) => child is Branch branch ? branch.ToNode() : (JsonNode?)child;

        /// <summary>Keys "0".."n-1" and nothing else read back as an array, as they were written.</summary>
        bool IsArray()
        {
            var expected = new HashSet<string>(Enumerable.Range(0, Children.Count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return Children.Keys.All(expected.Contains);
        }
    }

    public static bool IsPrimitive(JsonNode? node) => node is JsonValue value && value.GetValueKind() is not JsonValueKind.Null;
}
