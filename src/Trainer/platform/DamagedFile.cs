using Engine;

namespace Trainer.Platform;

/// <summary>Moves a data file that cannot be read out of the way (beside it, stamped with the time), with a log line, so a fresh one can start.</summary>
public static class DamagedFile
{
    /// <summary>Moves <paramref name="path"/> aside; <paramref name="what"/> names the file in the log ("The history").</summary>
    public static void MoveAside(string path, string what, string reason)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            File.Move(path, aside, overwrite: true);
            Debug.LogError($"{what} {path} is damaged ({reason}); it was moved to {aside} and a new one starts.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{what} {path} is damaged ({reason}) and could not be moved aside ({e.Message}).");
        }
    }
}
