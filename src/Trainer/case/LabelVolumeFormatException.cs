namespace Trainer.Case;

/// <summary>A label volume file that cannot be read: wrong magic or version, truncated, or corrupt.</summary>
public sealed class LabelVolumeFormatException(string message, Exception? inner = null)
    : Exception(message, inner);
