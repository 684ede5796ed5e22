using Engine;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.App;

/// <summary>
/// Finds the trainer's content folder (the one holding "catalogue.json") and fills the catalogue from it:
/// the modules and games, the cases they use, and the bundled case volumes copied into the data folder.
/// </summary>
public static class ContentLocator
{
    public const string CatalogueFile = "catalogue.json";
    public const string GeneratedFolder = "generated";

    /// <summary>The content folder of this run (documents, generated cases and video); set at start-up, null when none was found.</summary>
    // Launch settings belong to the thread that runs the host, as its engine context does (hosts on other
    // threads, test classes side by side, have their own).
    [ThreadStatic]
    public static string? current;

    /// <summary>The given folder, or the first "content" folder with a catalogue beside the program or above it.</summary>
    public static string? Find(string? contentDir)
    {
        if (!string.IsNullOrEmpty(contentDir)) return File.Exists(Path.Combine(contentDir, CatalogueFile)) ? contentDir : null;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, CatalogueFile))) return candidate;
            }
        return null;
    }

    /// <summary>A filler for new catalogue holders that loads the catalogue of <paramref name="contentDir"/>.</summary>
    public static Action<DataRepository> CatalogueFrom(string contentDir) => repository =>
    {
        var generated = Path.Combine(contentDir, GeneratedFolder);
        if (Directory.Exists(generated)) BundledVolumeInstaller.Install(generated, Application.persistentDataPath);
        else Debug.LogError($"The patients in {generated} are missing: run scripts/setup.sh to build them.");
        CatalogueLoader.Load(Path.Combine(contentDir, CatalogueFile), generated, repository);
    };
}
