using System.Text.Json;
using Engine;
using Trainer.Platform;

namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// A module's score file, "bookmarkScore.score" in the module's folder of the persistent data folder: one JSON
/// object with the lists "Score" and "BookmarkCode". Written atomically; a file that cannot be read as that
/// object is moved aside with a log line and the module starts without scores.
/// </summary>
public static class TutorialScoreFile
{
    public const string FileName = "bookmarkScore.score";

    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    /// <summary>The file's path for a module titled <paramref name="title"/>, creating its folder when missing.</summary>
    public static string PathFor(string title)
    {
        var folder = Path.Combine(Application.persistentDataPath, SafeFolderName(title));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, FileName);
    }

    /// <summary>
    /// The title as one folder name: path separators and characters a file system refuses become "_", so a
    /// title written by a teacher never reaches outside the data folder.
    /// </summary>
    public static string SafeFolderName(string title)
    {
        var invalid = Path.GetInvalidFileNameChars().Concat(['/', '\\', ':']).ToHashSet();
        var name = new string(title.Select(c => invalid.Contains(c) || char.IsControl(c) ? '_' : c).ToArray()).Trim();
        return name is "" or "." or ".." ? "_" : name;
    }

    /// <summary>The stored lists (empty ones when the file is missing, damaged or lacks a list).</summary>
    public static (List<int> scores, List<string> codes) Read(string path)
    {
        var list = DamagedFile.ParseOrMoveAside(path, "The tutorial score file", Parse, new ScoreList());
        return (list.Score ?? [], list.BookmarkCode ?? []);
    }

    public static void Write(string path, IReadOnlyList<int> scores, IReadOnlyList<string> codes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var record = new ScoreList { Score = [.. scores], BookmarkCode = [.. codes] };
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(record, Json));
    }

    static ScoreList Parse(string text)
    {
        var list = JsonSerializer.Deserialize<ScoreList>(text, Json) ?? throw new FormatException("the file holds no score object");
        if (list.Score?.Any(s => s < 0 || s > 100) == true) throw new FormatException("a score lies outside 0-100");
        if (list.BookmarkCode?.Any(c => c == null) == true) throw new FormatException("a bookmark code is null");
        return list;
    }
}
