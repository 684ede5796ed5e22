using System.Text.Json.Nodes;

namespace Trainer.Cloud.Support;

/// <summary>A support chat channel ("/Chats/" cid ".json", replaced): who is asking; its messages are appended beside it.</summary>
public sealed class Chat
{
    public string email = "";
    public string name = "";
    public List<ChatItem> chatItems = [];

    public JsonObject ToJson() => new()
    {
        ["email"] = email,
        ["name"] = name,
        ["chatItems"] = new JsonArray(chatItems.Select(i => (JsonNode)i.ToJson()).ToArray()),
    };
}
