/*
 * Runs the trainer headless against a local content server and follows one case volume from the
 * game card's download mark to the installed file. The constructor selects a game whose volume is
 * not embedded and gives it the digest of the bytes in volume; each download test then publishes
 * matching or different bytes and opens the screen. Downloads progress while the host is stepped,
 * so tests wait with StepUntil or Step before they look at the scene, the text and the buttons.
 * Server address, offline switch and catalogue hook are static and are reset after each test.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Case;
using Trainer.Content;
using Trainer.Games;
using Trainer.Tests.App;

namespace Trainer.Tests.Content;

/// <summary>The "Volume Downloader" screen fetching the chosen game's case volume from the content server.</summary>
public sealed class VolumeDownloaderTests : IDisposable
{
    const string VolumeName = "box-patient";
    readonly ContentServerRig rig = new(withHost: false);
    readonly TrainerHarness trainer;
    readonly byte[] volume = ContentServerRig.Bytes(2_000_000, 9);
    readonly CtData ctData;

    public VolumeDownloaderTests()
    {
        // The catalogue has to be installed before the harness starts, since the repository read
        // below must already hold its modules and games.
        TestCatalogue.Install();
        trainer = new TrainerHarness(SceneNames.ModuleSelector);
        ContentSource.serverAddress = rig.server.BaseAddress;
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        var game = repository.usModules[0].usGames[0];
        repository.SelectedUsGame = game;
        ctData = game.ctDataPrefab!;
        // These three values make the case depend on a download: not embedded, a file name to ask
        // for, and the digest that the arriving bytes must match.
        ctData.volumeDataIsEmbedded = false;
        ctData.volumeFileName = VolumeName;
        ctData.md5hash = ContentServerRig.Digest(volume);
    }

    public void Dispose()
    {
        // The trainer stops before the static settings are cleared and the server goes. Left set,
        // those statics would carry over into the next test in the same process.
        trainer.Dispose();
        ContentSource.serverAddress = null;
        ContentSource.offline = false;
        StartupObjects.fillCatalogue = null;
        rig.Dispose();
    }

    /// <summary>
    /// The path where the finished volume is expected; tests also write here themselves to act as
    /// an earlier install.
    /// </summary>
    string Installed => Path.Combine(trainer.dataDir, BundledVolumeInstaller.VolumeFolder, VolumeName + BundledVolumeInstaller.VolumeExtension);

    /// <summary>
    /// Looked up afresh on each use, because loading a scene replaces the object. Once the screen's
    /// scene is gone there is nothing to find.
    /// </summary>
    static VolumeDownloader Screen => Engine.Object.FindObjectOfType<VolumeDownloader>()!;

    static bool Shows(string button) => TrainerHarness.Find($"Volume Downloader/{InfoScreen.CardName}/{button}").activeInHierarchy;

    void Open()
    {
        SceneManager.LoadScene(SceneNames.VolumeDownloader);
        trainer.Step(2);
        Assert.Equal(SceneNames.VolumeDownloader, trainer.scene);
    }

    /// <summary>The game card carries the download mark while its volume is neither built in nor on disk.</summary>
    [Fact]
    public void GameSelector_MarksTheGamesWhoseVolumeWillBeDownloaded()
    {
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        var games = repository.usModules[0].usGames;
        // The second game gets a case from the test catalogue as its built-in counterpart, so that
        // both outcomes are seen on the same page.
        games[1].ctDataPrefab = TestCatalogue.Case(repository.transform, "Built-in Patient");
        bool Marked(UsGame game)
        {
            // The scene is loaded again for each question, so the badge reflects the disk as it is
            // now and not as it was when the page was last built.
            SceneManager.LoadScene(SceneNames.GameSelectorInstructor);
            trainer.Step(2);
            return TrainerHarness.Find($"Game Selector/Pages/Page 1/Game {game.gameObject.name}").transform
                .Find(GameSelectorScreen.DownloadBadgeName)!.gameObject.activeSelf;
        }
        Assert.True(Marked(games[0]));
        Assert.False(Marked(games[1]), "a built-in case needs no download");

        Directory.CreateDirectory(Path.GetDirectoryName(Installed)!);
        // A file of the right name but with 1,000 other bytes keeps the mark: the digest decides,
        // not the presence of the file.
        File.WriteAllBytes(Installed, ContentServerRig.Bytes(1000, 3));
        Assert.True(Marked(games[0]), "a file with another digest is downloaded again");
        File.WriteAllBytes(Installed, volume);
        Assert.False(Marked(games[0]));
    }

    [Fact]
    public void MissingVolume_IsDownloadedWithItsDigest_ThenTheFactScreenOpens()
    {
        rig.Publish(ContentSource.VolumeKind, 1f, (VolumeName + ".bytes", volume));
        Open();
        Assert.True(Screen.isDownloading);
        Assert.True(Shows(VolumeDownloaderScreen.CancelButtonName));

        // The screen moves on by itself; no button is pressed between opening it and reaching the
        // fact screen.
        ContentServerRig.StepUntil(trainer.host, () => trainer.scene == SceneNames.FactScreen);

        Assert.Equal(volume, File.ReadAllBytes(Installed));
        Assert.True(ctData.IsVolumeDataOnDisk(trainer.dataDir));
    }

    /// <summary>A download from a near server finishes at once; the screen still shows its full bar for a moment.</summary>
    [Fact]
    public void FinishedDownload_StaysOnScreenWithAFullBar_ForTheLeastShownTime()
    {
        rig.Publish(ContentSource.VolumeKind, 1f, (VolumeName + ".bytes", volume));
        Open();
        ContentServerRig.StepUntil(trainer.host, () => Screen.isDownloaded);
        var bar = TrainerHarness.Find($"Volume Downloader/{InfoScreen.CardName}/{VolumeDownloaderScreen.ProgressBarName}").GetComponent<Image>()!;
        // Stops one frame short of the minimum: the condition adds the coming frame's time, so the
        // screen is still there whenever it is checked inside the loop.
        while (Screen.shownSeconds + Time.deltaTime < VolumeDownloader.MinShownSeconds)
        {
            Assert.Equal(SceneNames.VolumeDownloader, trainer.scene);
            Assert.Equal(1f, bar.fillAmount);
            trainer.Step();
        }
        // A few more frames take the shown time over the minimum and let the next scene load.
        trainer.Step(3);
        Assert.Equal(SceneNames.FactScreen, trainer.scene);
    }

    [Fact]
    public void VolumeWithAnotherDigest_IsRetriedThenRefused_AndTheScreenSaysWhyAndOffersToTryAgain()
    {
        // These 10,000 bytes do not match the digest set in the constructor, so every attempt
        // fails its MD5 check.
        rig.Publish(ContentSource.VolumeKind, 1f, (VolumeName + ".bytes", ContentServerRig.Bytes(10_000, 1)));
        Open();
        // Two delays separate the three attempts; at zero the test does not wait between them.
        Screen.downloader!.configureTransfer = transfer => transfer.retryDelays = [TimeSpan.Zero, TimeSpan.Zero];

        ContentServerRig.StepUntil(trainer.host, () => !Screen.isDownloading);
        trainer.Step(2);

        Assert.Equal(SceneNames.VolumeDownloader, trainer.scene);
        var text = Screen.amountText!.text;
        Assert.Contains("could not be downloaded", text);
        Assert.Contains("skipped after 3 attempts", text);
        Assert.Contains("MD5", text);
        Assert.False(File.Exists(Installed));
        Assert.True(Shows(VolumeDownloaderScreen.RetryButtonName));
        Assert.False(Shows(VolumeDownloaderScreen.CancelButtonName));

        // The right bytes are published under a higher version, and the retry has to fetch them
        // without the screen being opened again.
        rig.Publish(ContentSource.VolumeKind, 2f, (VolumeName + ".bytes", volume));
        trainer.Click($"Volume Downloader/{InfoScreen.CardName}/{VolumeDownloaderScreen.RetryButtonName}");
        ContentServerRig.StepUntil(trainer.host, () => trainer.scene == SceneNames.FactScreen);
        Assert.Equal(volume, File.ReadAllBytes(Installed));
    }

    [Fact]
    public void Cancel_StopsTheDownload_KeepsNoFile_AndEscapeWorksAgain()
    {
        rig.Publish(ContentSource.VolumeKind, 1f, (VolumeName + ".bytes", volume));
        Open();
        Screen.CancelDownload();
        // Escape pressed straight after the cancel must not leave the screen; it works only once
        // the download has really ended, as the second press below shows.
        trainer.input.TapKey(KeyCode.Escape);
        trainer.Step(2);
        Assert.Equal(SceneNames.VolumeDownloader, trainer.scene);

        ContentServerRig.StepUntil(trainer.host, () => !Screen.isDownloading);
        trainer.Step(2);

        Assert.Contains("cancelled", Screen.amountText!.text);
        Assert.False(File.Exists(Installed));
        trainer.input.TapKey(KeyCode.Escape);
        trainer.Step(2);
        Assert.Equal(SceneNames.GameSelector, trainer.scene);
    }

    [Fact]
    public void Offline_SaysTheVolumeIsNotBuiltIn_AndAsksForNothing()
    {
        // Set before the screen opens, so no download is started at all. With nothing to try
        // again, the retry button stays hidden as well.
        ContentSource.offline = true;
        Open();
        Assert.False(Screen.isDownloading);
        Assert.Contains("offline", Screen.amountText!.text);
        Assert.Contains("is not built in", Screen.amountText.text);
        Assert.Contains(VolumeName + ".bytes", Screen.amountText.text);
        Assert.False(Shows(VolumeDownloaderScreen.RetryButtonName));
    }
}
