namespace Trainer.Content;

/// <summary>
/// Where this run downloads content from: the content server's base address (the embedded server the executable
/// started, or one given on the command line), or none when the trainer runs offline on its built-in content.
/// </summary>
public static class ContentSource
{
    public const string VolumeKind = "ctvolumes";
    public const string PathologyKind = "pathologies";

    // Launch settings belong to the thread that runs the host, as its engine context does.
    [ThreadStatic]
    public static Uri? serverAddress;

    /// <summary>True when started with --offline: built-in content only, no requests.</summary>
    [ThreadStatic]
    public static bool offline;

    /// <summary>The manifest address of a content kind, or null offline or without a server.</summary>
    public static string? ManifestAddress(string kind) =>
        offline || serverAddress == null ? null : new Uri(serverAddress, $"content/{kind}/manifest").ToString();
}
