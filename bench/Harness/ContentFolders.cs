namespace Bench.Harness;

/// <summary>Where the repository's generated patients are, found from the benchmark's own folder.</summary>
public static class ContentFolders
{
    public static string Generated()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "UltrasoundTrainer.slnx"))) folder = folder.Parent;
        return Path.Combine(folder?.FullName ?? ".", "content", "generated");
    }
}
