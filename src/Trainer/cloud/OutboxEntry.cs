using System.Text.Json.Nodes;

namespace Trainer.Cloud;

/// <summary>A request kept for the cloud: the record path, the HTTP method and the JSON body, with when it was queued.</summary>
public sealed record OutboxEntry(string path, string method, JsonObject body, DateTime queuedUtc);
