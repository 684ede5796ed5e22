using System.Diagnostics;
using Trainer.App;
using Trainer.Case;

namespace Desktop.Tests;

/// <summary>
/// A trainer killed (SIGKILL) while it copies a bundled volume into the data folder leaves no half-written volume:
/// the installed copy is the old one or none, and the next start installs the whole file and removes the
/// abandoned partial copy. The bundle gets a large extra volume so the copy lasts long enough to be caught.
/// </summary>
public sealed class VolumeInstallKillTests : IDisposable
{
    const string FillerName = "kill-test-filler" + BundledVolumeInstaller.VolumeExtension;
    readonly string folder = Directory.CreateTempSubdirectory("volume-kill-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A content folder that shares the real one's files, with a 96 MiB volume added to its bundle.</summary>
    string ContentWithLargeVolume()
    {
        var (content, realGenerated, generated) = LinkedContent.Create(folder);
        foreach (var entry in Directory.EnumerateFileSystemEntries(realGenerated))
            File.CreateSymbolicLink(Path.Combine(generated, Path.GetFileName(entry)), entry);
        var filler = new byte[96 << 20];
        new Random(7).NextBytes(filler);
        File.WriteAllBytes(Path.Combine(generated, FillerName), filler);
        return content;
    }

    string[] Arguments(string content, string data) =>
        ["--headless", "--scene", SceneNames.ModuleSelector, "--frames", "3", "--content-dir", content, "--data-dir", data,
         "--config-dir", Path.Combine(folder, "config")];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KilledWhileCopying_LeavesTheOldCopyOrNone_AndTheNextStartInstallsTheWholeFile(bool olderCopyInstalled)
    {
        var content = ContentWithLargeVolume();
        var data = Path.Combine(folder, "data");
        var volumes = Path.Combine(data, BundledVolumeInstaller.VolumeFolder);
        var installed = Path.Combine(volumes, FillerName);
        Directory.CreateDirectory(volumes);
        var older = "an older copy of the volume"u8.ToArray();
        if (olderCopyInstalled) File.WriteAllBytes(installed, older);

        using (var trainer = TrainerProcess.Start(Arguments(content, data)))
        {
            var waited = Stopwatch.StartNew();
            while (!trainer.HasExited && waited.Elapsed < TimeSpan.FromSeconds(30)
                   && Directory.GetFiles(volumes, FillerName + "*" + BundledVolumeInstaller.PartialExtension).Length == 0)
                Thread.Sleep(1);
            Assert.False(trainer.HasExited, "the trainer was still copying the volume when it was killed");
            trainer.Kill();
            trainer.WaitForExit();
        }

        Assert.NotEmpty(Directory.GetFiles(volumes, FillerName + "*" + BundledVolumeInstaller.PartialExtension));
        if (olderCopyInstalled) Assert.Equal(older, File.ReadAllBytes(installed));
        else Assert.False(File.Exists(installed), "no volume is installed from an interrupted copy");

        var rerun = TrainerProcess.Run(Arguments(content, data));
        Assert.Equal(0, rerun.ExitCode);
        Assert.Equal(BundledVolumeInstaller.Digest(Path.Combine(content, ContentLocator.GeneratedFolder, FillerName)),
            BundledVolumeInstaller.Digest(installed));
        Assert.Empty(Directory.GetFiles(volumes, "*" + BundledVolumeInstaller.PartialExtension));
    }
}
