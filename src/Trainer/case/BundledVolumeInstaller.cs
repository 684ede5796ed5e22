using System.Security.Cryptography;

namespace Trainer.Case;

/// <summary>
/// Puts the volume files that ship with the application into the persistent data folder's "ctvolumes/", where
/// the digest check looks for them: a file is copied when it is missing there or its MD5 differs from the
/// bundled one. Copies go through a temporary file and a rename, so an interrupted copy never leaves a bad file.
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
        Directory.CreateDirectory(target);
        foreach (var source in Directory.GetFiles(bundleDir, "*" + VolumeExtension).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(source);
            var destination = Path.Combine(target, name);
            if (File.Exists(destination) && Digest(destination) == Digest(source)) continue;
            var temporary = destination + ".partial";
            File.Copy(source, temporary, overwrite: true);
            File.Move(temporary, destination, overwrite: true);
            copied.Add(Path.GetFileNameWithoutExtension(name));
        }
        return copied;
    }

    /// <summary>Standard Base64 text of the MD5 digest of a file's bytes (the form of a case's md5hash).</summary>
    public static string Digest(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToBase64String(MD5.HashData(stream));
    }
}
