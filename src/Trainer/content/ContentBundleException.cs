namespace Trainer.Content;

/// <summary>A bundle that is refused (too large, a path that leaves its folder, not a zip); the message says which and why.</summary>
public sealed class ContentBundleException(string message, Exception? inner = null) : Exception(message, inner);
