namespace Trainer.Desktop;

/// <summary>The command line cannot be understood; the message says which argument and why.</summary>
public sealed class UsageException(string message) : Exception(message);
