/*
 * Opens the dashboard, register and volume downloader scenes and checks their explanation and
 * their way back. The harness starts in the module selector; the tests then load a scene, or click
 * a game card, and step frames before reading texts. Buttons act after
 * GlobalSettings.ButtonPressDelay, so the tests wait that long between a click and the check of
 * the scene.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Content;
using Trainer.Games;

namespace Trainer.Tests.App;

/// <summary>The screens whose feature is not in this build: each says what it is for and leads back.</summary>
public class InfoScreenTests : IDisposable
{
    readonly TrainerHarness trainer;

    public InfoScreenTests()
    {
        TestCatalogue.Install();
        trainer = new TrainerHarness(SceneNames.ModuleSelector);
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    static DataRepository Repository => Engine.Object.FindObjectOfType<DataRepository>()!;

    [Theory]
    [InlineData(SceneNames.LiveDashboard, "Live Dashboard", SceneNames.GameSelectorInstructor)]
    [InlineData(SceneNames.Register, "Register", SceneNames.SignInInstructorTools)]
    public void Screen_Loads_ExplainsItself_AndItsButtonLeadsBack(string scene, string canvas, string back)
    {
        SceneManager.LoadScene(scene);
        trainer.Step(2);
        Assert.Equal(scene, trainer.scene);
        var body = TrainerHarness.Find($"{canvas}/{InfoScreen.CardName}/Body").GetComponent<Text>()!;
        // The length rules out a bare title; the text is passed along so that a failure prints it.
        Assert.True(body.text.Length > 80, body.text);
        Assert.Contains("not available", body.text);
        // The path is built from InfoScreen's constants, which both screens share under their own
        // canvas.
        trainer.Click($"{canvas}/{InfoScreen.CardName}/{InfoScreen.BackButtonName}");
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(back, trainer.scene);
    }

    [Fact]
    public void GameWithMissingVolume_OpensTheDownloader_WhichNamesTheCase_AndEscapeLeadsBack()
    {
        var game = Repository.usModules[0].usGames[0];
        // A volume that is neither embedded nor present as a file makes the card lead to the
        // downloader instead of the simulator.
        game.ctDataPrefab!.volumeDataIsEmbedded = false;
        game.ctDataPrefab.volumeFileName = "box-patient";
        Repository.selectedUsModule = Repository.usModules[0];
        SceneManager.LoadScene(SceneNames.GameSelectorInstructor);
        trainer.Step(2);
        // Cards are named "Game " followed by the name of the game's object.
        trainer.Click("Game Selector/Pages/Page 1/Game " + game.gameObject.name);
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.VolumeDownloader, trainer.scene);
        var downloader = Engine.Object.FindObjectOfType<VolumeDownloader>()!;
        Assert.Equal("box-patient", downloader.volume_name);
        // The message adds the extension to the volume name and puts both in quotes.
        Assert.Contains("\"box-patient.bytes\"", downloader.amountText!.text);
        Assert.Contains("cannot be downloaded", downloader.amountText.text);
        Assert.Contains(game.gameObject.name, downloader.amountText.text);

        trainer.input.TapKey(KeyCode.Escape);
        trainer.Step(2);
        // This test sets no mode flag, so the way back is the same as in the first row of the next
        // test.
        Assert.Equal(SceneNames.GameSelector, trainer.scene);
    }

    /// <summary>
    /// With no flag set the plain game list is the target, the instructor flag leads to the
    /// instructor's list and the spectator flag to the lobby.
    /// </summary>
    [Theory]
    [InlineData(false, false, SceneNames.GameSelector)]
    [InlineData(true, false, SceneNames.GameSelectorInstructor)]
    [InlineData(false, true, SceneNames.Lobby)]
    public void DownloaderBack_GoesWhereTheUserCameFrom(bool instructor, bool student, string expected)
    {
        Repository.isInstructorMode = instructor;
        // The student argument sets the spectator flag.
        Repository.isSpectatorMode = student;
        Repository.SelectedUsGame = Repository.usModules[0].usGames[0];
        SceneManager.LoadScene(SceneNames.VolumeDownloader);
        trainer.Step(2);
        Engine.Object.FindObjectOfType<VolumeDownloader>()!.ReturnToGameSelector();
        trainer.Step(2);
        // Two frames later the downloader is still open, which shows that the return is delayed
        // like a button press and not done at once.
        Assert.Equal(SceneNames.VolumeDownloader, trainer.scene);
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(expected, trainer.scene);
    }
}
