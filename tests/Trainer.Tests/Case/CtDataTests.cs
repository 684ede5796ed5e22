/*
 * Exercises how a case decides that its volume file is usable: the file must lie under "ctvolumes"
 * in the given folder and its MD5, written as Base64, must equal the case's digest exactly.
 * CaseWithFile builds the component and optionally the file, and each test then asks
 * IsVolumeDataOnDisk or CanOpenGame. xUnit makes a new instance per test, so host and folder are
 * not shared between tests, and Dispose clears both.
 */
using System.Security.Cryptography;
using Engine;
using Trainer.Case;

namespace Trainer.Tests.Case;

public class CtDataTests : IDisposable
{
    private readonly Host host = Host.CreateHeadless();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ctdata-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        host.Dispose();
        // The folder exists only if a test wrote a volume into it, so its absence is normal here.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Null contents mean no file and no folder at all, while an empty array writes a file of zero
    /// bytes; the tests rely on that difference.
    /// </summary>
    private CtData CaseWithFile(byte[]? contents, string? digest)
    {
        var ctData = new GameObject("Case").AddComponent<CtData>();
        ctData.volumeFileName = "abdomen";
        ctData.md5hash = digest;
        if (contents != null)
        {
            Directory.CreateDirectory(Path.Combine(folder, "ctvolumes"));
            File.WriteAllBytes(Path.Combine(folder, "ctvolumes", "abdomen.bytes"), contents);
        }
        return ctData;
    }

    private static string Base64Md5(byte[] data) => Convert.ToBase64String(MD5.HashData(data));

    [Fact]
    public void IsVolumeDataOnDisk_MatchingDigest_True()
    {
        var data = new byte[] { 1, 2, 3, 4 };

        Assert.True(CaseWithFile(data, Base64Md5(data)).IsVolumeDataOnDisk(folder));
    }

    [Fact]
    public void IsVolumeDataOnDisk_DigestDiffersOnlyInCase_False()
    {
        var data = new byte[] { 1, 2, 3, 4 };
        var digest = Base64Md5(data);
        // Swaps the case of each letter; digits and the signs +, / and = stay as they are. Base64
        // is case-sensitive, so the result stands for other bytes.
        var otherCase = new string(digest.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)).ToArray());

        // Guards the test itself: a digest without letters would survive the swap unchanged.
        Assert.NotEqual(digest, otherCase);
        Assert.False(CaseWithFile(data, otherCase).IsVolumeDataOnDisk(folder));
    }

    [Theory]
    [InlineData("1B2M2Y8AsgTpgAmY7PhCfg==", true)]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", false)]
    public void IsVolumeDataOnDisk_EmptyFile_ComparedByDigestOfZeroBytes(string digest, bool expected)
    {
        Assert.Equal(expected, CaseWithFile([], digest).IsVolumeDataOnDisk(folder));
    }

    /// <summary>
    /// Uses the digest that an empty file matches, so treating a missing file as zero bytes would
    /// show up as true.
    /// </summary>
    [Fact]
    public void IsVolumeDataOnDisk_MissingFile_False()
    {
        Assert.False(CaseWithFile(null, "1B2M2Y8AsgTpgAmY7PhCfg==").IsVolumeDataOnDisk(folder));
    }

    [Fact]
    public void IsVolumeDataOnDisk_DefaultFolder_IsThePersistentDataPath()
    {
        var data = new byte[] { 9 };
        // Nothing is written under the test's own folder, so a true result can only come from the
        // copy below persistentDataPath.
        var ctData = CaseWithFile(null, Base64Md5(data));
        Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, "ctvolumes"));
        File.WriteAllBytes(Path.Combine(Application.persistentDataPath, "ctvolumes", "abdomen.bytes"), data);

        Assert.True(ctData.IsVolumeDataOnDisk());
    }

    [Fact]
    public void CanOpenGame_EmbeddedCase_TouchesNoFile()
    {
        var ctData = CaseWithFile(null, "x");
        ctData.volumeDataIsEmbedded = true;
        // A file where the folder should be: any file access below it would throw.
        File.WriteAllText(folder, "not a folder");
        try
        {
            Assert.True(ctData.CanOpenGame(folder));
        }
        finally
        {
            // Dispose removes only a directory, and this path is a plain file, so it has to be
            // deleted here.
            File.Delete(folder);
        }
    }

    [Fact]
    public void Defaults()
    {
        var ctData = new GameObject("Case").AddComponent<CtData>();

        Assert.Equal(400f, ctData.preferredCameraDistance);
        Assert.Equal(0f, ctData.cameraCenterYOffset);
        Assert.False(ctData.isPhantom);
        Assert.False(ctData.volumeDataIsEmbedded);
    }
}
