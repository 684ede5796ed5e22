using Trainer.App;

namespace Desktop.Tests;

/// <summary>
/// A content folder inside a test's folder that reaches the real content's files through symbolic links, with an
/// empty generated folder of its own for the test to fill.
/// </summary>
static class LinkedContent
{
    /// <returns>the new content folder, the real generated folder and the new (empty) generated folder.</returns>
    public static (string content, string realGenerated, string generated) Create(string folder)
    {
        var real = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder: run scripts/setup.sh");
        var content = Path.Combine(folder, "content");
        var generated = Path.Combine(content, ContentLocator.GeneratedFolder);
        Directory.CreateDirectory(generated);
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
            if (Path.GetFileName(entry) != ContentLocator.GeneratedFolder)
                File.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(entry)), entry);
        return (content, Path.Combine(real, ContentLocator.GeneratedFolder), generated);
    }
}
