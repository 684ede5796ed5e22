/*
 * Tests the files a build leaves on disk: that they are reproducible, that descriptors agree with
 * the volumes they name, and that the trainer's own classes accept them. The tests read the shared
 * output in BuiltCases.Directory and do not change it. The rebuild goes to a temporary folder, and
 * the damaged volume is a copy under the engine's data path. The per-case theories share one list
 * of case names.
 */
using System.Security.Cryptography;
using System.Text.Json;
using AnatomyBuilder.Output;
using AnatomyBuilder.Tests.Anatomy;
using Trainer.Case;

namespace AnatomyBuilder.Tests.Output;

public class BuildOutputTests
{
    /// <summary>
    /// Maps each file, subfolders included, to its MD5. Keys are relative paths, so builds in two
    /// different folders can be compared key by key.
    /// </summary>
    static Dictionary<string, string> Digests(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToBase64String(MD5.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void Rebuild_GivesByteIdenticalFiles()
    {
        var again = Path.Combine(Path.GetTempPath(), "anatomy-rebuild-" + Guid.NewGuid());
        try
        {
            var first = Digests(BuiltCases.Directory);
            Builder.Run(BuiltCases.Options(again), _ => { });
            var second = Digests(again);

            // Proves the listing reached the pictures subfolder; without it, a build that had lost
            // its pictures would still compare equal to another such build.
            Assert.Contains(Path.Combine("pictures", "liver-sweep.png"), first.Keys);
            // The key sets are compared first, so the lookup in the loop below finds an entry for
            // each file.
            Assert.Equal(first.Keys.Order(), second.Keys.Order());
            foreach (var (file, digest) in first) Assert.True(digest == second[file], $"{file} differs between builds");
        }
        finally { Directory.Delete(again, recursive: true); }
    }

    public static TheoryData<string> CaseFiles => ["adult-torso", "shape-phantom", "vascular-phantom", "adult-torso-free-fluid"];

    [Theory, MemberData(nameof(CaseFiles))]
    public void Descriptor_DigestMatchesItsVolumeFile(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(BuiltCases.Directory, name + ".case.json")));
        // Single demands exactly one CtData component on the descriptor's root and throws on none
        // or several.
        var ctData = doc.RootElement.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "CtData");
        var fields = ctData.GetProperty("fields");
        var volumePath = Path.Combine(BuiltCases.Directory, fields.GetProperty("volumeFileName").GetString() + ".bytes");

        Assert.Equal(BundledVolumeInstaller.Digest(volumePath), fields.GetProperty("md5hash").GetString());
        Assert.NotNull(LabelVolume.Load(volumePath));
    }

    /// <summary>
    /// Copies the built volume to where the trainer looks for it, confirms that it passes, then
    /// damages the copy and expects a refusal.
    /// </summary>
    [Theory, MemberData(nameof(CaseFiles))]
    public void VolumeCheck_TakesTheBuiltFile_AndRejectsItWithOneByteFlipped(string name)
    {
        // The host comes before the game object and the data path, since both belong to the engine
        // it sets up.
        using var host = Engine.Host.CreateHeadless();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(BuiltCases.Directory, name + ".case.json")));
        var fields = doc.RootElement.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "CtData")
            .GetProperty("fields");
        var ctData = new Engine.GameObject("Case").AddComponent<CtData>();
        // Name and digest are set before the path is asked for and the file checked, because both
        // calls depend on them.
        ctData.volumeFileName = fields.GetProperty("volumeFileName").GetString();
        ctData.md5hash = fields.GetProperty("md5hash").GetString();
        var dataDir = Engine.Application.persistentDataPath;
        var installed = ctData.VolumeFilePath(dataDir);
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        var bytes = File.ReadAllBytes(Path.Combine(BuiltCases.Directory, ctData.volumeFileName + ".bytes"));
        File.WriteAllBytes(installed, bytes);
        Assert.True(ctData.IsVolumeDataOnDisk(dataDir));

        // Flipping the lowest bit of the middle byte leaves the length and both ends unchanged, so
        // a check on size or header alone would miss it.
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(installed, bytes);
        Assert.False(ctData.IsVolumeDataOnDisk(dataDir));
    }

    [Fact]
    public void Glb_RoundTripsThroughTheTrainersReader()
    {
        var liver = BuiltCases.Torso.tissues.Single(t => t.definition.name == "Liver");
        var mesh = GlbMeshReader.Load(Path.Combine(BuiltCases.Directory, liver.displayFile));

        Assert.Equal(liver.display.vertices.Count, mesh.vertexCount);
        // Indices are compared in order, so a reader or writer that reordered triangles or
        // reversed their winding would fail.
        Assert.Equal(liver.display.triangles, mesh.triangles);
        // The builder's coordinate is narrowed to float to match the precision of the loaded mesh,
        // which makes exact equality a fair test.
        Assert.Equal((float)liver.display.vertices[10].y, mesh.vertices[10].y);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
    }
}
