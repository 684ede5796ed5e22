namespace Engine.UI;

/// <summary>A clipboard inside the process (the default, and what tests use): what is copied can be pasted again.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string text { get; set; } = "";
}
