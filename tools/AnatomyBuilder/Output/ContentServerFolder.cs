using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Trainer.Case;
using Trainer.Content;

namespace AnatomyBuilder;

/// <summary>
/// Fills the content server's folder ("server" in the generated folder) from the built content: the volumes of
/// the cases the catalogue lists under "downloadableCases" move out of the bundled content into "ctvolumes" (so
/// the trainer downloads them instead of installing them), every pathology object folder ("pathology/…", holding
/// the descriptor of an object "NAME Variant" and its meshes) is packed into the bundle "pathologies/name variant",
/// and each kind gets its "manifest.desktop.json" with every
/// file's address, name and MD5 digest. The version of a kind is derived from its files' digests, so it changes
/// exactly when the files do. Running it again on the same content gives the same bytes.
/// </summary>
public static class ContentServerFolder
{
    public const string PathologySource = "pathology";

    /// <summary>Zip entries carry this date, so the same object gives the same bundle.</summary>
    static readonly DateTimeOffset entryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Build(string generatedDir, string cataloguePath, Action<string> log)
    {
        var server = Path.Combine(generatedDir, "server");
        var volumes = Path.Combine(server, ContentSource.VolumeKind);
        Directory.CreateDirectory(volumes);
        foreach (var name in DownloadableCases(cataloguePath))
        {
            var bundled = Path.Combine(generatedDir, name + BundledVolumeInstaller.VolumeExtension);
            if (!File.Exists(bundled)) continue;
            File.Move(bundled, Path.Combine(volumes, name + BundledVolumeInstaller.VolumeExtension), overwrite: true);
            log($"content server: the volume of \"{name}\" is downloadable");
        }
        WriteManifest(volumes);

        var pathologies = Path.Combine(server, ContentSource.PathologyKind);
        Directory.CreateDirectory(pathologies);
        var objects = Path.Combine(generatedDir, PathologySource);
        if (Directory.Exists(objects))
            foreach (var folder in Directory.GetDirectories(objects).Order(StringComparer.Ordinal))
            {
                if (TemplateName(folder) is not { } template)
                {
                    log($"content server: {folder} has no descriptor of a \"… Variant\" object; not packed");
                    continue;
                }
                // The trainer looks for an object's bundle under its template's name in lower case.
                Pack(folder, Path.Combine(pathologies, template.ToLowerInvariant()));
            }
        WriteManifest(pathologies);
    }

    /// <summary>The catalogue's "downloadableCases": cases whose volume is fetched from the content server.</summary>
    public static IReadOnlyList<string> DownloadableCases(string cataloguePath)
    {
        if (!File.Exists(cataloguePath)) return [];
        var names = JsonNode.Parse(File.ReadAllText(cataloguePath))?["downloadableCases"] as JsonArray;
        return names?.Select(n => n?.GetValue<string>() ?? "").Where(ContentPath.IsPlainName).ToList() ?? [];
    }

    /// <summary>The root name of the object descriptor at the top of a pathology folder ("Liver Cyst Variant"), or null.</summary>
    static string? TemplateName(string folder)
    {
        foreach (var descriptor in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
            if (JsonNode.Parse(File.ReadAllText(descriptor))?["name"]?.GetValue<string>() is { } name && name.EndsWith(" Variant", StringComparison.Ordinal))
                return name;
        return null;
    }

    static void Pack(string folder, string bundlePath)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(Path.GetRelativePath(folder, file).Replace('\\', '/'), CompressionLevel.Optimal);
                entry.LastWriteTime = entryTime;
                using var target = entry.Open();
                using var source = File.OpenRead(file);
                source.CopyTo(target);
            }
        AtomicFile.WriteAllBytes(bundlePath, buffer.ToArray());
    }

    static void WriteManifest(string kindFolder)
    {
        var files = Directory.GetFiles(kindFolder).Select(Path.GetFileName).OfType<string>()
            .Where(n => !n.StartsWith("manifest.", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        var digests = files.Select(n => Convert.ToBase64String(MD5.HashData(File.ReadAllBytes(Path.Combine(kindFolder, n))))).ToList();
        var all = SHA256.HashData(Encoding.UTF8.GetBytes(string.Concat(files.Zip(digests, (n, d) => n + ":" + d + "\n"))));
        var body = new DownloadInformation
        {
            // Three bytes of the digest of every file: a whole number a 32-bit float holds exactly.
            version = files.Count == 0 ? 0 : (all[0] << 16 | all[1] << 8 | all[2]) + 1,
            urls = files.Select(Uri.EscapeDataString).ToList(),
            fileNames = files,
            md5 = digests,
        };
        AtomicFile.WriteAllText(Path.Combine(kindFolder, "manifest." + AssetDownloader.Platform + ".json"), new DownloadInformationContainer { data = body }.ToJson());
    }
}
