/*
 * Tests how bundled case volumes are copied into the data folder, where an installed file is kept,
 * replaced or protected according to its digest. The constructor fills a bundle folder with two
 * tiny volumes, and the tests run Install on it and look at the returned names and the files on
 * disk. Describe adds a descriptor stating the digest a volume should have, which lets a test mark
 * either copy as the damaged one. Tests that read the log create a headless host before
 * installing.
 */
using Trainer.Case;

namespace Trainer.Tests.Case;

public class BundledVolumeInstallerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own, which Dispose
    /// deletes with all its contents.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "installer-" + Guid.NewGuid());
    string Bundle => Path.Combine(root, "bundle");
    string Data => Path.Combine(root, "data");

    public BundledVolumeInstallerTests()
    {
        Directory.CreateDirectory(Bundle);
        File.WriteAllBytes(Path.Combine(Bundle, "torso.bytes"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(Bundle, "phantom.bytes"), [4, 5]);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Volumes land in the ctvolumes folder below the data folder and keep their file names.
    /// </summary>
    string Installed(string name) => Path.Combine(Data, "ctvolumes", name + ".bytes");

    [Fact]
    public void Install_CopiesMissingFilesOnce()
    {
        // The result lists the volumes copied by this call, by name and in alphabetical order. The
        // second call finds matching files and copies none.
        Assert.Equal(["phantom", "torso"], BundledVolumeInstaller.Install(Bundle, Data));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Installed("torso")));
        Assert.Empty(BundledVolumeInstaller.Install(Bundle, Data));
    }

    [Fact]
    public void Install_ReplacesAFileWhoseDigestDiffers()
    {
        BundledVolumeInstaller.Install(Bundle, Data);
        // Same length, different last byte: a check of the size alone would miss this change.
        File.WriteAllBytes(Installed("torso"), [1, 2, 4]);

        Assert.Equal(["torso"], BundledVolumeInstaller.Install(Bundle, Data));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Installed("torso")));
        // No temporary file may stay behind beside the finished volume.
        Assert.Empty(Directory.GetFiles(Path.Combine(Data, "ctvolumes"), "*.partial"));
    }

    [Fact]
    public void Install_ManyAtOnceIntoOneDataFolder_EachFileWholeAndNoPartialsLeft()
    {
        // 4 << 20 is 4,194,304 bytes, whose values repeat from 0 to 255. At that size the eight
        // parallel installs are likely to overlap while copying.
        File.WriteAllBytes(Path.Combine(Bundle, "large.bytes"), Enumerable.Range(0, 4 << 20).Select(i => (byte)i).ToArray());

        Parallel.For(0, 8, _ => BundledVolumeInstaller.Install(Bundle, Data));

        Assert.Equal(BundledVolumeInstaller.Digest(Path.Combine(Bundle, "large.bytes")), BundledVolumeInstaller.Digest(Installed("large")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Installed("torso")));
        Assert.Empty(Directory.GetFiles(Path.Combine(Data, "ctvolumes"), "*.partial"));
    }

    [Fact]
    public void Install_IntoAFolderThatCannotBeCreated_LogsAndCopiesNothing()
    {
        using var host = Engine.Host.CreateHeadless();
        var blocked = Path.Combine(root, "blocked");
        // An ordinary file takes the place of the data folder, so no folder can be created below
        // it.
        File.WriteAllBytes(blocked, []);

        Assert.Empty(BundledVolumeInstaller.Install(Bundle, blocked));
        Assert.Contains(host.context.log.Entries, e => e.message.Contains("Could not install the case volume"));
    }

    [Fact]
    public void Digest_IsBase64OfMd5()
    {
        var empty = Path.Combine(root, "empty.bytes");
        File.WriteAllBytes(empty, []);

        // An MD5 digest has 16 bytes, which base64 writes as 24 characters ending in two equals
        // signs.
        Assert.Equal("1B2M2Y8AsgTpgAmY7PhCfg==", BundledVolumeInstaller.Digest(empty));
    }

    [Fact]
    public void Install_WithoutBundleFolderDoesNothing() =>
        Assert.Empty(BundledVolumeInstaller.Install(Path.Combine(root, "absent"), Data));

    /// <summary>The case descriptor beside a bundled volume, telling the digest the volume must have.</summary>
    void Describe(string name, byte[] intact) => File.WriteAllText(Path.Combine(Bundle, name + CaseLoader.DescriptorExtension),
        $$"""{ "name": "{{name}}", "components": [ { "type": "CtData", "fields": { "volumeFileName": "{{name}}", "md5hash": "{{Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(intact))}}" } } ] }""");

    [Fact]
    public void Install_ADamagedBundledVolumeNeverReplacesTheIntactInstalledCopy()
    {
        using var host = Engine.Host.CreateHeadless();
        // The descriptor fits the volume for the first install. The bundled file is then changed,
        // so it differs from the installed one, and only the stated digest tells which of the two
        // is damaged.
        Describe("torso", [1, 2, 3]);
        BundledVolumeInstaller.Install(Bundle, Data);
        File.WriteAllBytes(Path.Combine(Bundle, "torso.bytes"), [1, 2, 9]);

        Assert.DoesNotContain("torso", BundledVolumeInstaller.Install(Bundle, Data));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Installed("torso")));
        Assert.Contains(host.context.log.Entries, e => e.message.Contains("torso.bytes") && e.message.Contains("damaged"));
    }

    [Fact]
    public void Install_ADamagedBundledVolumeIsNotInstalledWhereNoneWas()
    {
        using var host = Engine.Host.CreateHeadless();
        // The descriptor states the digest of 1, 2, 4 while the bundle holds 1, 2, 3, so the
        // bundled volume counts as damaged. The phantom has no descriptor and is still installed.
        Describe("torso", [1, 2, 4]);

        Assert.Equal(["phantom"], BundledVolumeInstaller.Install(Bundle, Data));

        Assert.False(File.Exists(Installed("torso")));
        Assert.Contains(host.context.log.Entries, e => e.message.Contains("torso.bytes") && e.message.Contains("damaged"));
    }

    [Fact]
    public void Install_ADamagedInstalledCopyIsReplacedByTheIntactBundledOne()
    {
        Describe("torso", [1, 2, 3]);
        BundledVolumeInstaller.Install(Bundle, Data);
        // Here the installed copy is the one that departs from the stated digest, so it may be
        // overwritten.
        File.WriteAllBytes(Installed("torso"), [7]);

        Assert.Equal(["torso"], BundledVolumeInstaller.Install(Bundle, Data));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Installed("torso")));
    }
}
