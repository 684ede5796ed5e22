/*
 * Keeps a secret as URL-safe Base64 text in a file that later calls read back unchanged, and
 * offers the encoding helpers that other identity code uses too.
 */
using System.Security.Cryptography;

namespace Backend.Identity;

/// <summary>A random secret kept in the data folder, created on first use with owner-only permissions.</summary>
public static class SecretFile
{
    public static string ReadOrCreate(string dataFolder, string fileName, int bytes)
    {
        CreatePrivateFolder(dataFolder);
        var path = Path.Combine(dataFolder, fileName);
        // An existing file wins whatever its length; the byte count matters only at creation.
        if (File.Exists(path)) return File.ReadAllText(path).Trim();
        var secret = Base64Url(RandomNumberGenerator.GetBytes(bytes));
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream)) writer.Write(secret);
        // The secret is written in full under the temporary name first, so a crash midway leaves
        // no partial secret at the final path. If the file has appeared meanwhile, the move throws
        // instead of replacing it.
        File.Move(temporary, path, overwrite: false);
        return secret;
    }

    /// <summary>The data folder holds password hashes and keys: owner-only when the system has file modes.</summary>
    public static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static string Base64Url(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        // Restores the dropped padding: 43 characters leave 3 over, so one sign is added; 44 leave
        // none, and the outer remainder turns 4 into 0.
        return Convert.FromBase64String(padded + new string('=', (4 - padded.Length % 4) % 4));
    }
}
