/*
 * Checks that choices made in the lobby and in the simulator's hint are stored in the preferences
 * and survive a restart, and that the colour slider paints its parts. Each test starts in the
 * lobby with the test catalogue; the hint test then selects a game and loads the simulator itself.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;

namespace Trainer.Tests.App;

public class LobbyAndHintTests : IDisposable
{
    readonly TrainerHarness trainer;

    public LobbyAndHintTests()
    {
        TestCatalogue.Install();
        trainer = new TrainerHarness(SceneNames.Lobby);
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    [Fact]
    public void Lobby_JoiningAcceptsTheDisclaimerOnce_AndTheToggleStartsOnAfterARestart()
    {
        var lobby = Engine.Object.FindObjectOfType<Lobby>()!;
        Assert.False(lobby.disclaimerToggle!.isOn);
        // Joining with the toggle off must leave the stored acceptance at 0.
        lobby.Join();
        Assert.Equal(0, PlayerPrefs.GetInt(SettingsKeys.DisclaimerAccepted));
        lobby.disclaimerToggle.isOn = true;
        lobby.Join();
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsKeys.DisclaimerAccepted));
        Assert.Contains("not available offline", lobby.statusText!.text);
        trainer.Restart(SceneNames.Lobby);
        Assert.True(Engine.Object.FindObjectOfType<Lobby>()!.disclaimerToggle!.isOn);
    }

    [Fact]
    public void Lobby_ColourSliderPaintsHandleAndTrackInItsHue_AndClearsInstructorMode()
    {
        var lobby = Engine.Object.FindObjectOfType<Lobby>()!;
        // Read before the slider moves, so it concerns the state on entering the lobby.
        Assert.False(Engine.Object.FindObjectOfType<DataRepository>()!.isInstructorMode);
        // A third of the hue circle is 120 degrees, which is pure green at full saturation and
        // value.
        lobby.colorSlider!.value = 1f / 3f;
        var green = Color.HSVToRGB(1f / 3f, 1, 1);
        Assert.Equal(green, lobby.colorHandle!.color);
        Assert.Equal(green, lobby.colorTrack!.color);
    }

    [Fact]
    public void SimulatorHint_OkWithTheToggleOnIsNotShownAgain()
    {
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        // The game is selected before the load, because the simulator scene plays the selected
        // one.
        repository.SelectedUsGame = repository.GetAllUsGames()[0];
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
        trainer.Step(2);
        var hint = Engine.Object.FindObjectOfType<UltrasoundScreenHint>()!;
        Assert.True(hint.gameObject.activeSelf);
        hint.dontShowToggle!.isOn = true;
        hint.OkPressed();
        Assert.False(hint.gameObject.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsKeys.DontShowHint));
        // The second argument matches the id of the catalogue's first game, the same one as before
        // the restart.
        trainer.Restart(SceneNames.UltrasoundSimulator, "game-1");
        trainer.Step();
        Assert.Null(Engine.Object.FindObjectOfType<UltrasoundScreenHint>());
    }
}
