using System.Text.Json;
using Engine;

namespace Trainer.Platform;

/// <summary>
/// Reads the trainer's data files and moves one that cannot be read out of the way (beside it, under a name no
/// later copy replaces), with a log line, so a fresh one can start. A file is judged damaged only after a second
/// read under its <see cref="FileLock"/>, so a file another process is replacing just then is never moved aside.
/// </summary>
public static class DamagedFile
{
    /// <summary>
    /// The parsed file at <paramref name="path"/>; <paramref name="fresh"/> when there is none or it was damaged
    /// (and moved aside). <paramref name="what"/> names the file in the log ("The history"). A file that cannot be
    /// read just now (a permission or device error, a lock held too long), or a damaged one that cannot be moved
    /// aside (so a new one would replace it), throws an <see cref="IOException"/>.
    /// </summary>
    public static T ParseOrMoveAside<T>(string path, string what, Func<string, T> parse, T fresh)
    {
        if (!File.Exists(path)) return fresh;
        try
        {
            return parse(File.ReadAllText(path));
        }
        catch (Exception e) when (IsDamage(e))
        {
            // Checked again below, once no writer holds the file.
        }
        using (FileLock.Acquire(path))
        {
            if (!File.Exists(path)) return fresh;
            try
            {
                return parse(File.ReadAllText(path));
            }
            catch (Exception e) when (IsDamage(e))
            {
                if (!MoveAside(path, what, e.Message)) throw new IOException($"{path} is damaged and could not be moved aside", e);
                return fresh;
            }
        }
    }

    static bool IsDamage(Exception e) => e is JsonException or FormatException or InvalidOperationException;

    /// <summary>Moves <paramref name="path"/> aside (true), or logs why it could not (false).</summary>
    static bool MoveAside(string path, string what, string reason)
    {
        try
        {
            var aside = AsideFile.Move(path, "corrupt");
            Debug.LogError($"{what} {path} is damaged ({reason}); it was moved to {aside} and a new one starts.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{what} {path} is damaged ({reason}) and could not be moved aside ({e.Message}).");
            return false;
        }
    }
}
