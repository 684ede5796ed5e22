namespace Trainer.Case;

/// <summary>
/// Paths that content files name (a case, a mesh, a game's picture or questions) are taken relative to their
/// folder and must stay inside it: no absolute paths, no "..", no links that lead out of it.
/// </summary>
public static class ContentPath
{
    /// <summary>How many links one path may pass through before it counts as a loop.</summary>
    const int MaxLinks = 40;

    /// <summary>
    /// The full path of <paramref name="relative"/> inside <paramref name="folder"/>, or null when it leads out of
    /// it. Both are resolved first ("..", and every link along them), so a link inside the folder cannot point out.
    /// </summary>
    public static string? Inside(string folder, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        var links = 0;
        var root = Resolved(folder, ref links);
        var full = Resolved(Path.Combine(Path.GetFullPath(folder), relative), ref links);
        if (root == null || full == null) return null;
        root = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The absolute path with every link along it followed (parts that do not exist stay as they are); null on a loop.</summary>
    static string? Resolved(string path, ref int links)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (entry.LinkTarget is not { } target)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // A link's target is relative to the folder holding the link; its own path may pass through links again.
            var resolved = Resolved(Path.Combine(current, target), ref links);
            if (resolved == null) return null;
            current = resolved;
        }
        return current;
    }

    /// <summary>Whether <paramref name="name"/> can stand as one file name (a case name, a game id) in a content folder.</summary>
    public static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name is not ("." or "..")
        && !name.Contains('/') && !name.Contains('\\');
}
