namespace Engine;

/// <summary>A prefab document that cannot be applied: bad JSON, an unknown component type or field, a bad value.</summary>
public sealed class PrefabFormatException(string message, Exception? inner = null) : Exception(message, inner);
