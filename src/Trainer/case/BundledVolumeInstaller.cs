using System.Security.Cryptography;
using Engine;

namespace Trainer.Case;

/// <summary>
/// Puts the volume files that ship with the application into the persistent data folder's "ctvolumes/", where
/// the digest check looks for them: a file is copied when it is missing there or its MD5 differs from the
/// bundled one. Copies go through a temporary file of their own and a rename, so an interrupted copy never
/// leaves a bad file and two trainers starting at once on one data folder do not trip over each other. A copy
/// that fails (full disk, unwritable folder) is logged and skipped: the case then counts as not on disk.
/// </summary>
public static class BundledVolumeInstaller
{
    public const string VolumeFolder = "ctvolumes";
    public const string VolumeExtension = ".bytes";

    /// <summary>Installs every "*.bytes" of <paramref name="bundleDir"/>; returns the names copied.</summary>
    public static IReadOnlyList<string> Install(string bundleDir, string persistentDataPath)
    {
        var copied = new List<string>();
        if (!Directory.Exists(bundleDir)) return copied;
        var target = Path.Combine(persistentDataPath, VolumeFolder);
        foreach (var source in Directory.GetFiles(bundleDir, "*" + VolumeExtension).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(source);
            var destination = Path.Combine(target, name);
            var temporary = $"{destination}.{Environment.ProcessId}-{Guid.NewGuid():N}.partial";
            try
            {
                if (File.Exists(destination) && Digest(destination) == Digest(source)) continue;
                Directory.CreateDirectory(target);
                File.Copy(source, temporary, overwrite: true);
                File.Move(temporary, destination, overwrite: true);
                copied.Add(Path.GetFileNameWithoutExtension(name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Could not install the case volume \"{name}\" into {target}: {e.Message}");
                TryDelete(temporary);
            }
        }
        return copied;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not remove the partial copy {path}: {e.Message}");
        }
    }

    /// <summary>Standard Base64 text of the MD5 digest of a file's bytes (the form of a case's md5hash).</summary>
    public static string Digest(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToBase64String(MD5.HashData(stream));
    }
}
