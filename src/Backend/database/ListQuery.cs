/*
 * Turns the query string of a read into options and applies them to a value already read from
 * storage. Parse comes first and rejects unsupported or contradictory combinations, so Apply can
 * rely on what it finds set. Apply then returns a shallow copy, a sorted and trimmed object, or a
 * full copy, and leaves its input unchanged. KeyOrder supplies the one ordering used both for
 * sorting and for the range bounds, which keeps the two consistent.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Backend.Database;

/// <summary>
/// The read options of a GET: <c>orderBy="$key"</c> with <c>limitToFirst</c>/<c>limitToLast</c> and
/// <c>startAt</c>/<c>endAt</c> (JSON strings), or <c>shallow=true</c>. Keys order as the hosted database orders
/// them: keys that are 32-bit integers first, by value, then the others by their characters.
/// </summary>
public sealed class ListQuery
{
    /// <summary>
    /// Parse never sets this together with Ordered, as it refuses shallow, even shallow=false,
    /// beside orderBy or a filter.
    /// </summary>
    public bool Shallow;
    public bool Ordered;
    public int? LimitToFirst;
    public int? LimitToLast;
    /// <summary>
    /// Both bounds are inclusive, and null leaves that end open.
    /// </summary>
    public string? StartAt;
    public string? EndAt;

    public static (ListQuery? Query, string? Error) Parse(IQueryCollection query)
    {
        var result = new ListQuery();
        // A repeated parameter is joined with commas, so limitToFirst=1&limitToFirst=2 reads as
        // "1,2" and fails the integer check.
        string? Text(string name) => query.TryGetValue(name, out var values) ? values.ToString() : null;
        var orderBy = Text("orderBy");
        var filters = new[] { "limitToFirst", "limitToLast", "startAt", "endAt", "equalTo" }.Where(query.ContainsKey).ToList();
        if (Text("shallow") is { } shallow)
        {
            if (shallow != "true" && shallow != "false") return (null, "shallow must be true or false.");
            if (orderBy is not null || filters.Count > 0) return (null, "shallow cannot be used with any of the other query parameters.");
            result.Shallow = shallow == "true";
        }
        if (orderBy is null)
            return filters.Count > 0 ? (null, "orderBy must be defined when other query parameters are defined") : (result, null);
        // The parameter is JSON text, so its quotes are part of the compared value.
        if (orderBy != "\"$key\"") return (null, "orderBy must be \"$key\" (with the quotes): the only order this database keeps.");
        result.Ordered = true;
        if (filters.Contains("equalTo")) return (null, "equalTo is not supported; use startAt and endAt with the same key.");
        if (query.ContainsKey("limitToFirst") && query.ContainsKey("limitToLast")) return (null, "limitToFirst and limitToLast cannot both be given.");
        foreach (var name in new[] { "limitToFirst", "limitToLast" })
        {
            if (Text(name) is not { } limitText) continue;
            // NumberStyles.None refuses signs, spaces and separators, and a number above
            // 2147483647 fails to parse; zero parses and is caught by the second test.
            if (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit <= 0)
                return (null, $"{name} must be a positive integer.");
            if (name == "limitToFirst") result.LimitToFirst = limit; else result.LimitToLast = limit;
        }
        foreach (var name in new[] { "startAt", "endAt" })
        {
            if (Text(name) is not { } bound) continue;
            string? key;
            // "a" in quotes gives the key a. A bare 5 is a number and null is no value, so both
            // give null, and an unquoted a throws and ends the same way.
            try { key = JsonNode.Parse(bound) is JsonValue value && value.TryGetValue<string>(out var s) ? s : null; }
            catch (JsonException) { key = null; }
            if (key is null) return (null, $"{name} must be a JSON string when orderBy is \"$key\", as in {name}=\"a\".");
            if (name == "startAt") result.StartAt = key; else result.EndAt = key;
        }
        return (result, null);
    }

    public JsonNode? Apply(JsonNode? value)
    {
        if (Shallow) return value is JsonObject shallowObject ? Shallowed(shallowObject) : value?.DeepClone();
        if (!Ordered) return value?.DeepClone();
        // Array items take their index as key, so an ordered read of an array answers an object
        // such as {"0": …, "1": …}.
        var children = value switch
        {
            JsonObject obj => obj.Select(c => (Key: c.Key, Value: c.Value)).ToList(),
            JsonArray array => array.Select((c, i) => (Key: i.ToString(CultureInfo.InvariantCulture), Value: c)).ToList(),
            _ => null,
        };
        if (children is null) return value?.DeepClone();
        IEnumerable<(string Key, JsonNode? Value)> kept = children.OrderBy(c => c.Key, KeyOrder.Instance);
        if (StartAt is not null) kept = kept.Where(c => KeyOrder.Instance.Compare(c.Key, StartAt) >= 0);
        if (EndAt is not null) kept = kept.Where(c => KeyOrder.Instance.Compare(c.Key, EndAt) <= 0);
        var list = kept.ToList();
        // Limits apply after the bounds: keys 1, 2 and 10 with startAt "2" and limitToFirst 1
        // leave only 2.
        if (LimitToFirst is { } first) list = list.Take(first).ToList();
        // With five children and a limit of 2 this skips three; the result stays in ascending
        // order.
        if (LimitToLast is { } last) list = list.Skip(Math.Max(0, list.Count - last)).ToList();
        var result = new JsonObject();
        // JsonObject keeps insertion order, which carries the sorting into the answer. Each child
        // still has a parent and must be cloned before it can be added.
        foreach (var (key, child) in list) result[key] = child?.DeepClone();
        return result;
    }

    static JsonObject Shallowed(JsonObject obj)
    {
        var result = new JsonObject();
        // Nested objects and arrays become true, while primitive values are kept.
        foreach (var (key, child) in obj) result[key] = child is JsonObject or JsonArray ? JsonValue.Create(true) : child?.DeepClone();
        return result;
    }

    sealed class KeyOrder : IComparer<string>
    {
        public static readonly KeyOrder Instance = new();

        /// <summary>
        /// Gives 2, 10, a, where plain text order would put 10 first. 2147483648 overflows and
        /// sorts among the text keys, after every integer. "1" and "01" compare as equal. A bound
        /// of "5" therefore lets startAt keep all text keys and endAt drop them.
        /// </summary>
        public int Compare(string? a, string? b)
        {
            var aNumber = int.TryParse(a, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x);
            var bNumber = int.TryParse(b, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y);
            if (aNumber && bNumber) return x.CompareTo(y);
            if (aNumber != bNumber) return aNumber ? -1 : 1;
            return string.CompareOrdinal(a, b);
        }
    }
}
