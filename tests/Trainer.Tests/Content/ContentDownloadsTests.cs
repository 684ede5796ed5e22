/*
 * Checks the download manager that ContentDownloads.Ensure creates: its panel, progress text, list
 * of skipped files and closing behaviour. Tests publish bundles through the rig, set
 * ContentSource's static server address, and only then call Ensure, which returns null when
 * offline or without an address. Stepping the host runs the start-up downloads, and the tests wait
 * for the completion object to become active. Later requests, from a loader or directly, go
 * through the same manager.
 */
using Engine;
using Engine.UI;
using Trainer.Content;

namespace Trainer.Tests.Content;

/// <summary>The run's download manager and its panel, as the trainer creates them at start-up.</summary>
public sealed class ContentDownloadsTests : IDisposable
{
    readonly ContentServerRig rig = new();

    /// <summary>
    /// These settings are static and outlive the test, so they are put back before the next one
    /// runs.
    /// </summary>
    public void Dispose()
    {
        ContentSource.serverAddress = null;
        ContentSource.offline = false;
        rig.Dispose();
    }

    static GameObject Panel => GameObject.Find(ContentDownloads.ManagerName)!.transform.Find("Download Canvas/" + ContentDownloads.PanelName)!.gameObject;

    [Fact]
    public void MissingBundle_ShowsThePanel_WithTheProgressLine_ThenDone_AndSkippedFilesAreListed()
    {
        // The manifest carries the digest of other bytes than those served, so each attempt fails
        // its check and the file ends up skipped.
        rig.PublishWithDigests(ContentSource.PathologyKind, 1f, ("liver cyst variant", [1, 2, 3], ContentServerRig.Digest([9])));
        ContentSource.serverAddress = rig.server.BaseAddress;
        var manager = ContentDownloads.Ensure()!;
        // Two delays mean two retries after the first try, hence the "3 attempts" below; zero
        // length keeps the test quick.
        manager.ExtensionPathologiesDownload!.configureTransfer = transfer => transfer.retryDelays = [TimeSpan.Zero, TimeSpan.Zero];
        var loader = new GameObject("Loader").AddComponent<LoadAssetBundle>();
        // The start-up run already tries the bundles, and lists the one it skips.
        rig.host!.Step();
        Assert.True(Panel.activeSelf);
        rig.StepUntil(() => manager.DownloadCompleteGameobject!.activeSelf);
        Assert.Contains("\"liver cyst variant\" skipped after 3 attempts", manager.detailText!.text);

        // The skipped file was not saved, so this request misses and starts a second run, which
        // hides the completion object again.
        Assert.Null(loader.GetPathologyObject("Liver Cyst"));
        Assert.True(Panel.activeSelf);
        Assert.False(manager.DownloadCompleteGameobject!.activeSelf);
        rig.StepUntil(() => manager.DownloadCompleteGameobject!.activeSelf);
        rig.host.Step();

        // A skipped file counts in the total but not as done.
        Assert.Equal("Downloading:0/1", manager.LoaderText!.text);
        Assert.Contains("\"liver cyst variant\" skipped after 3 attempts", manager.detailText!.text);
        // Seconds become frames at 60 a second, with 10 to spare: a 2-second wait would give 130
        // steps.
        rig.host.Step((int)(manager.closeWhenCompleteSeconds * 60) + 10);
        Assert.True(Panel.activeSelf, "with a skipped file the panel stays until dismissed");
        Assert.Same(manager, ContentDownloads.Ensure());
    }

    /// <summary>At start-up the manager runs its pre-required downloaders: the pathology bundles come in before any game asks.</summary>
    [Fact]
    public void StartUp_FetchesThePathologyBundles_ThenThePanelClosesItself_AndAMissingBundleIsNotFetchedTwice()
    {
        var bundle = ContentServerRig.Bytes(50_000, 4);
        rig.Publish(ContentSource.PathologyKind, 2f, ("liver cyst variant", bundle), ("gallstones variant", ContentServerRig.Bytes(20_000, 5)));
        ContentSource.serverAddress = rig.server.BaseAddress;
        var manager = ContentDownloads.Ensure()!;
        Assert.Equal([manager.ExtensionPathologiesDownload!], manager.PreRequiredDownloads);
        rig.host!.Step();
        Assert.True(Panel.activeSelf);
        rig.StepUntil(() => manager.DownloadCompleteGameobject!.activeSelf);

        Assert.Equal("Downloading:2/2", manager.LoaderText!.text);
        // Bundles are saved directly in the data folder, not in a subfolder for their kind.
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(rig.dataFolder, "liver cyst variant")));
        rig.host.Step((int)(manager.closeWhenCompleteSeconds * 60) + 10);
        Assert.False(Panel.activeSelf, "a complete download closes its panel");

        // Asked again in the same run, the downloader finds both files in its tracker.
        manager.StartDownloadingPathologies();
        // Either sign of the end will do, as the panel may already have closed itself.
        rig.StepUntil(() => manager.DownloadCompleteGameobject!.activeSelf || !Panel.activeSelf);
        rig.host.Step();
        Assert.Equal("Downloading:0/0", manager.LoaderText!.text);
    }

    [Fact]
    public void SecondManager_RemovesItself()
    {
        var first = new GameObject("First").AddComponent<AssetDownloadManager>();
        var second = new GameObject("Second").AddComponent<AssetDownloadManager>();
        rig.host!.Step();
        Assert.Same(first, AssetDownloadManager.GetInstance());
        Assert.Null(GameObject.Find("Second"));
        Assert.NotNull(GameObject.Find("First"));
        // The variable still holds a reference, so this needs the engine's own == operator, which
        // treats a destroyed object as null; Assert.Null would fail here.
        Assert.True(second == null, "the second manager is destroyed");
    }

    /// <summary>
    /// Each case sets only one of the two conditions, so either must be enough by itself to prevent
    /// a manager.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void OfflineOrWithoutAServer_NoManagerIsMade(bool offline, bool withoutServer)
    {
        ContentSource.offline = offline;
        ContentSource.serverAddress = withoutServer ? null : rig.server.BaseAddress;
        Assert.Null(ContentDownloads.Ensure());
        Assert.Null(GameObject.Find(ContentDownloads.ManagerName));
    }
}
