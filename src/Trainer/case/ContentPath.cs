namespace Trainer.Case;

/// <summary>
/// Paths that content files name (a case, a mesh, a game's picture or questions) are taken relative to their
/// folder and must stay inside it: no absolute paths, no "..", no links out through a drive or root.
/// </summary>
public static class ContentPath
{
    /// <summary>The full path of <paramref name="relative"/> inside <paramref name="folder"/>, or null when it leads out of it.</summary>
    public static string? Inside(string folder, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Whether <paramref name="name"/> can stand as one file name (a case name, a game id) in a content folder.</summary>
    public static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name is not ("." or "..")
        && !name.Contains('/') && !name.Contains('\\');
}
