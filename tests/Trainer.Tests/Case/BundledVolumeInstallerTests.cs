using Trainer.Case;

namespace Trainer.Tests.Case;

public class BundledVolumeInstallerTests : IDisposable
{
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

    string Installed(string name) => Path.Combine(Data, "ctvolumes", name + ".bytes");

    [Fact]
    public void Install_CopiesMissingFilesOnce()
    {
        Assert.Equal(["phantom", "torso"], BundledVolumeInstaller.Install(Bundle, Data));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Installed("torso")));
        Assert.Empty(BundledVolumeInstaller.Install(Bundle, Data));
    }

    [Fact]
    public void Install_ReplacesAFileWhoseDigestDiffers()
    {
        BundledVolumeInstaller.Install(Bundle, Data);
        File.WriteAllBytes(Installed("torso"), [1, 2, 4]);

        Assert.Equal(["torso"], BundledVolumeInstaller.Install(Bundle, Data));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Installed("torso")));
        Assert.Empty(Directory.GetFiles(Path.Combine(Data, "ctvolumes"), "*.partial"));
    }

    [Fact]
    public void Install_ManyAtOnceIntoOneDataFolder_EachFileWholeAndNoPartialsLeft()
    {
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
        File.WriteAllBytes(blocked, []);

        Assert.Empty(BundledVolumeInstaller.Install(Bundle, blocked));
        Assert.Contains(host.context.log.Entries, e => e.message.Contains("Could not install the case volume"));
    }

    [Fact]
    public void Digest_IsBase64OfMd5()
    {
        var empty = Path.Combine(root, "empty.bytes");
        File.WriteAllBytes(empty, []);

        Assert.Equal("1B2M2Y8AsgTpgAmY7PhCfg==", BundledVolumeInstaller.Digest(empty));
    }

    [Fact]
    public void Install_WithoutBundleFolderDoesNothing() =>
        Assert.Empty(BundledVolumeInstaller.Install(Path.Combine(root, "absent"), Data));
}
