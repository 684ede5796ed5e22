using System.IO.Compression;
using System.Text.Json;
using Engine;
using Trainer.Case;

namespace Trainer.Content;

/// <summary>
/// An open content bundle: a zip of glTF 2.0 objects and their descriptors (JSON object hierarchies whose meshes
/// name .glb files inside the bundle). It holds data only: opening it unpacks the files into a folder of their own
/// and loading an object builds it from the components a case may carry, so nothing in a bundle ever runs. A
/// bundle larger than <see cref="maxBytes"/> (packed or unpacked) or with an entry whose path leaves its folder is
/// refused whole before anything is unpacked.
/// </summary>
public sealed class ContentBundle : IDisposable
{
    /// <summary>Largest bundle accepted, packed and unpacked.</summary>
    public const long DefaultMaxBytes = 256L << 20;

    public readonly string path;
    readonly string folder;
    readonly List<GameObject> loaded = [];

    ContentBundle(string path, string folder)
    {
        this.path = path;
        this.folder = folder;
    }

    /// <summary>Opens the bundle at <paramref name="path"/>, unpacking it under <paramref name="cacheFolder"/>; throws <see cref="ContentBundleException"/> when refused.</summary>
    public static ContentBundle Open(string path, string cacheFolder, long maxBytes = DefaultMaxBytes)
    {
        var name = Path.GetFileName(path);
        var size = new FileInfo(path).Length;
        if (size > maxBytes) throw new ContentBundleException($"The bundle \"{name}\" is refused: it is {size} bytes, more than the {maxBytes} allowed.");
        var folder = Path.Combine(cacheFolder, $"{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using var zip = ZipFile.OpenRead(path);
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            long unpacked = 0;
            foreach (var entry in zip.Entries)
            {
                var target = Path.GetFullPath(Path.Combine(root, entry.FullName));
                if (entry.FullName.Contains('\\') || Path.IsPathRooted(entry.FullName) || !target.StartsWith(root, StringComparison.Ordinal))
                    throw new ContentBundleException($"The bundle \"{name}\" is refused: its entry \"{entry.FullName}\" leaves the bundle's folder.");
                unpacked += entry.Length;
            }
            if (unpacked > maxBytes)
                throw new ContentBundleException($"The bundle \"{name}\" is refused: it unpacks to {unpacked} bytes, more than the {maxBytes} allowed.");
            foreach (var entry in zip.Entries)
            {
                var target = Path.Combine(root, entry.FullName);
                if (entry.FullName.EndsWith('/')) { Directory.CreateDirectory(target); continue; }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                entry.ExtractToFile(target, overwrite: false);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            TryDeleteFolder(folder);
            throw new ContentBundleException($"The bundle \"{name}\" cannot be opened: {e.Message}", e);
        }
        catch
        {
            TryDeleteFolder(folder);
            throw;
        }
        return new ContentBundle(path, folder);
    }

    /// <summary>The inactive object template named <paramref name="objectName"/> (a descriptor's root name), or null when the bundle has none.</summary>
    public GameObject? LoadAsset(string objectName)
    {
        foreach (var descriptor in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            if (RootName(descriptor) != objectName) continue;
            try
            {
                var template = CaseLoader.LoadObject(descriptor, "bundle object");
                loaded.Add(template);
                return template;
            }
            catch (PrefabFormatException e)
            {
                Debug.LogError($"The bundle \"{Path.GetFileName(path)}\": {e.Message}");
                return null;
            }
        }
        return null;
    }

    static string? RootName(string descriptor)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(descriptor));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var name)
                && name.ValueKind == JsonValueKind.String ? name.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Destroys every template loaded from the bundle and removes its unpacked files.</summary>
    public void Dispose()
    {
        foreach (var template in loaded) Engine.Object.Destroy(template);
        loaded.Clear();
        TryDeleteFolder(folder);
    }

    static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"Could not remove {folder}: {e.Message}"); }
    }
}
