using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Trainer.Case;

/// <summary>
/// Puts the volume files that ship with the application into the persistent data folder's "ctvolumes/", where
/// the digest check looks for them. Where the case descriptor beside a bundled volume gives its digest
/// (md5hash), that digest decides: an installed copy that has it is kept, a bundled file without it is damaged
/// and never installed (an intact installed copy stays), and an installed copy without it is replaced by an intact
/// bundled one. A volume no descriptor describes is copied when missing or when its MD5 differs from the bundled
/// one. Copies go through a temporary file of their own and a rename, so an interrupted copy never leaves a bad
/// file and two trainers starting at once on one data folder do not trip over each other. A copy that fails (full
/// disk, unwritable folder) is logged and skipped: the case then counts as not on disk. Partial copies left by a
/// trainer that was killed mid-copy are removed by the next install.
/// </summary>
public static class BundledVolumeInstaller
{
    public const string VolumeFolder = "ctvolumes";
    public const string VolumeExtension = ".bytes";
    public const string PartialExtension = ".partial";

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
            var temporary = $"{destination}.{Environment.ProcessId}-{Guid.NewGuid():N}{PartialExtension}";
            try
            {
                var expected = DescribedDigest(bundleDir, Path.GetFileNameWithoutExtension(name));
                var bundled = Digest(source);
                var installed = File.Exists(destination) ? Digest(destination) : null;
                if (expected != null && bundled != expected)
                {
                    Debug.LogError($"The bundled case volume {source} is damaged (its digest {bundled} is not the case's {expected}); it is not installed.");
                    continue;
                }
                RemoveAbandonedCopies(target, name);
                if (installed == bundled) continue;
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

    /// <summary>The md5hash that the case descriptor beside a bundled volume gives it, or null when none does.</summary>
    static string? DescribedDigest(string bundleDir, string caseName)
    {
        var descriptor = Path.Combine(bundleDir, caseName + CaseLoader.DescriptorExtension);
        if (!File.Exists(descriptor)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(descriptor), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("components", out var components)
                || components.ValueKind != JsonValueKind.Array) return null;
            foreach (var component in components.EnumerateArray())
                if (component.ValueKind == JsonValueKind.Object && component.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                    && type.GetString() == nameof(CtData) && component.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object
                    && fields.TryGetProperty(nameof(CtData.md5hash), out var digest) && digest.ValueKind == JsonValueKind.String)
                    return digest.GetString();
        }
        catch (JsonException e) { Debug.LogWarning($"case '{descriptor}' is not valid JSON ({e.Message}); its volume is installed unchecked."); }
        return null;
    }

    /// <summary>Deletes partial copies of <paramref name="name"/> whose writing process no longer runs.</summary>
    static void RemoveAbandonedCopies(string target, string name)
    {
        if (!Directory.Exists(target)) return;
        foreach (var partial in Directory.GetFiles(target, name + ".*" + PartialExtension))
        {
            var owner = Path.GetFileName(partial)[(name.Length + 1)..].Split('-')[0];
            if (int.TryParse(owner, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
                && !IsRunning(pid)) TryDelete(partial);
        }
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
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
