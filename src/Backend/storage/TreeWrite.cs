using System.Text.Json.Nodes;

namespace Backend.Storage;

/// <summary>Replace the subtree at <see cref="Path"/> by <see cref="Value"/>; null removes it.</summary>
public sealed record TreeWrite(string Path, JsonNode? Value);
