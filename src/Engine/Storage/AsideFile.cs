namespace Engine;

/// <summary>
/// Keeps a file that cannot be (fully) read beside itself under a name of its own ("settings.json.corrupt-
/// 20261224T104725.123Z", then "-2", "-3"... within the same millisecond), so a later copy never replaces an
/// earlier one.
/// </summary>
public static class AsideFile
{
    /// <summary>Moves <paramref name="path"/> to a fresh aside name with <paramref name="label"/> ("corrupt"); returns that name.</summary>
    public static string Move(string path, string label) => Keep(path, label, (from, to) => File.Move(from, to, overwrite: false));

    /// <summary>Copies <paramref name="path"/> to a fresh aside name with <paramref name="label"/>; returns that name.</summary>
    public static string Copy(string path, string label) => Keep(path, label, (from, to) => File.Copy(from, to, overwrite: false));

    static string Keep(string path, string label, Action<string, string> keep)
    {
        var stem = $"{path}.{label}-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'.'fff'Z'}";
        for (var attempt = 1; ; attempt++)
        {
            var aside = attempt == 1 ? stem : $"{stem}-{attempt}";
            if (File.Exists(aside)) continue;
            try
            {
                keep(path, aside);
                return aside;
            }
            // Another process took the name between the check and the move: try the next one.
            catch (IOException) when (File.Exists(aside) && File.Exists(path) && attempt < 1000)
            {
            }
        }
    }
}
