/*
 * Runs ContentServerFolder.Build on a temporary folder of generated content and reads back what it
 * wrote under "server". Each test writes its input files and a catalogue first, builds, then
 * inspects the result through Server and Manifest. xUnit creates a new instance for each test, so
 * tests never share the folder that Dispose deletes.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using AnatomyBuilder;
using Trainer.Content;

namespace AnatomyBuilder.Tests.Output;

public sealed class ContentServerFolderTests : IDisposable
{
    readonly string generated = Directory.CreateTempSubdirectory("server-folder-").FullName;

    public void Dispose() => Directory.Delete(generated, recursive: true);

    /// <summary>
    /// The names are put between quotes without JSON escaping, so they must hold no quote or
    /// backslash. With no arguments the array is empty and no volume counts as downloadable.
    /// </summary>
    string Catalogue(params string[] downloadable)
    {
        var path = Path.Combine(generated, "catalogue.json");
        File.WriteAllText(path, $$"""{ "modules": [], "downloadableCases": [{{string.Join(", ", downloadable.Select(n => $"\"{n}\""))}}] }""");
        return path;
    }

    string Server(string kind, string name) => Path.Combine(generated, "server", kind, name);

    DownloadInformation Manifest(string kind) =>
        DownloadInformationContainer.Parse(File.ReadAllText(Server(kind, "manifest.desktop.json")))!.data!;

    /// <summary>
    /// The template name and the folder name differ on purpose in the callers: folder "liver-cyst"
    /// holds template "Liver Cyst Variant", and the packed bundle is named after the template,
    /// "liver cyst variant".
    /// </summary>
    void WritePathology(string folder, string template)
    {
        Directory.CreateDirectory(Path.Combine(generated, "pathology", folder));
        File.WriteAllText(Path.Combine(generated, "pathology", folder, folder + "-variant.json"), $$"""{ "name": "{{template}}", "children": [] }""");
        File.WriteAllBytes(Path.Combine(generated, "pathology", folder, folder + ".glb"), [1, 2, 3]);
    }

    [Fact]
    public void Build_MovesDownloadableVolumes_PacksPathologies_AndListsThemWithTheirDigests()
    {
        File.WriteAllBytes(Path.Combine(generated, "sick.bytes"), [5, 6, 7]);
        File.WriteAllBytes(Path.Combine(generated, "healthy.bytes"), [8]);
        WritePathology("liver-cyst", "Liver Cyst Variant");

        ContentServerFolder.Build(generated, Catalogue("sick"), _ => { });

        Assert.False(File.Exists(Path.Combine(generated, "sick.bytes")), "a downloadable volume is no longer bundled");
        Assert.True(File.Exists(Path.Combine(generated, "healthy.bytes")));
        var volumes = Manifest(ContentSource.VolumeKind);
        // The catalogue says "sick" without an extension; the manifest lists the file name,
        // "sick.bytes".
        Assert.Equal(["sick.bytes"], volumes.fileNames);
        Assert.Equal(["sick.bytes"], volumes.urls);
        // The digest is the Base64 text of the raw MD5 bytes, not hexadecimal.
        Assert.Equal([Convert.ToBase64String(MD5.HashData(new byte[] { 5, 6, 7 }))], volumes.md5!);
        Assert.True(volumes.version > 0);

        var bundles = Manifest(ContentSource.PathologyKind);
        // BundleFileName takes the name without " Variant", yet must give the name listed for the
        // template "Liver Cyst Variant".
        Assert.Equal([LoadAssetBundle.BundleFileName("Liver Cyst")], bundles.fileNames);
        // The manifest's URL is escaped, with %20 for each space, while the file opened below has
        // plain spaces in its name.
        Assert.Equal(["liver%20cyst%20variant"], bundles.urls);
        using var zip = ZipFile.OpenRead(Server(ContentSource.PathologyKind, "liver cyst variant"));
        Assert.Equal(["liver-cyst-variant.json", "liver-cyst.glb"], zip.Entries.Select(e => e.FullName).Order());
    }

    [Fact]
    public void Build_Twice_GivesTheSameBytes_AndAChangedFileChangesTheVersion()
    {
        WritePathology("gallstones", "Gallstones Variant");
        var catalogue = Catalogue();
        ContentServerFolder.Build(generated, catalogue, _ => { });
        var bundle = File.ReadAllBytes(Server(ContentSource.PathologyKind, "gallstones variant"));
        var manifest = File.ReadAllText(Server(ContentSource.PathologyKind, "manifest.desktop.json"));

        // Zip entries carry a modification time, so equal bytes need a build that does not let the
        // clock into the archive.
        ContentServerFolder.Build(generated, catalogue, _ => { });
        Assert.Equal(bundle, File.ReadAllBytes(Server(ContentSource.PathologyKind, "gallstones variant")));
        Assert.Equal(manifest, File.ReadAllText(Server(ContentSource.PathologyKind, "manifest.desktop.json")));

        // Read before the next build, which overwrites this manifest.
        var version = Manifest(ContentSource.PathologyKind).version;
        File.WriteAllBytes(Path.Combine(generated, "pathology", "gallstones", "gallstones.glb"), [9, 9]);
        ContentServerFolder.Build(generated, catalogue, _ => { });
        Assert.NotEqual(version, Manifest(ContentSource.PathologyKind).version);
    }

    [Fact]
    public void FolderWithoutAVariantDescriptor_IsNotPacked()
    {
        // The folder has a mesh but no "-variant.json". The manifest must still be written, with
        // an empty list, and the log must mention the skipped folder.
        Directory.CreateDirectory(Path.Combine(generated, "pathology", "loose"));
        File.WriteAllBytes(Path.Combine(generated, "pathology", "loose", "mesh.glb"), [1]);
        var lines = new List<string>();
        ContentServerFolder.Build(generated, Catalogue(), lines.Add);
        Assert.Empty(Manifest(ContentSource.PathologyKind).fileNames);
        Assert.Contains(lines, l => l.Contains("not packed"));
    }
}
