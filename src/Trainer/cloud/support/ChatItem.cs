using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace Trainer.Cloud.Support;

/// <summary>One message of a support chat ("/Chats/" cid "/messages.json", appended); JSON keys are the field names.</summary>
public sealed class ChatItem
{
    public int itemType;
    public string text = "";

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, in decimal.</summary>
    public string time = "";

    /// <summary>Sent empty.</summary>
    public string id = "";

    /// <summary>The row that shows the message on the chat screen (not sent).</summary>
    public GameObject? row;

    public static string Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    public JsonObject ToJson() => new() { ["itemType"] = itemType, ["text"] = text, ["time"] = time, ["id"] = id };

    /// <summary>Reads an item; keys it does not have are left empty or zero, and other keys are skipped.</summary>
    public static ChatItem FromJson(JsonNode? node) => new()
    {
        itemType = node?["itemType"] is JsonValue type && type.TryGetValue<int>(out var number) ? number : 0,
        text = Text(node, "text"),
        time = Text(node, "time"),
        id = Text(node, "id"),
    };

    static string Text(JsonNode? node, string key) => node?[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";
}
