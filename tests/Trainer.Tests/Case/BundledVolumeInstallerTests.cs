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
        Assert.False(File.Exists(Installed("torso") + ".partial"));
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
