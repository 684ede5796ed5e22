/*
 * Checks what outlasts a restart, namely unlocked games, best scores and a dismissed announcement,
 * and how the game list and fact screen tell a tap from other input. Each test starts on the
 * module selector with the test catalogue, then loads the scene it needs after setting the
 * selected game where that scene depends on one. Progress goes through PlayerPrefs under keys made
 * of a prefix and the game's id, so changing a prefix or an id would lose a learner's stored
 * progress.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;

namespace Trainer.Tests.App;

public class ProgressPersistenceTests : IDisposable
{
    readonly TrainerHarness trainer;

    public ProgressPersistenceTests()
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

    /// <summary>
    /// The argument starts with the page number, as in "1/Game Abdominal Game 1", because it
    /// completes the path after "Page ".
    /// </summary>
    static Transform Card(string game) => TrainerHarness.Find("Game Selector/Pages/Page " + game).transform;

    [Fact]
    public void GameSelector_OpensOnlyTheFirstGame_AndAWinsUnlockAndProgressSurviveARestart()
    {
        SceneManager.LoadScene(SceneNames.GameSelectorInstructor);
        trainer.Step(2);
        Assert.True(Card("1/Game Abdominal Game 1").GetComponent<Button>()!.interactable);
        Assert.False(Card("1/Game Abdominal Game 1").Find("Lock")!.gameObject.activeSelf);
        Assert.False(Card("1/Game Abdominal Game 2").GetComponent<Button>()!.interactable);
        Assert.True(Card("1/Game Abdominal Game 2").Find("Lock")!.gameObject.activeSelf);
        // The first game's unlock is stored as well, so its open card does not rest on its
        // position alone.
        Assert.Equal(1, PlayerPrefs.GetInt(UsGame.UnlockKeyPrefix + "game-1"));

        // What a won game leaves behind: its best score and the next game's unlock.
        var first = Repository.GetAllUsGames()[0];
        PlayerPrefs.SetFloat(UsGame.ProgressKeyPrefix + first.id, 1f);
        // Unlocks the second game; the third stays locked, as the last check confirms.
        first.UnlockNextGame(Repository);

        trainer.Restart(SceneNames.ModuleSelector);
        var abdominal = TrainerHarness.Find("Module Selector/Pages/Page 1/Module Abdominal").transform;
        // One full score among three games gives (1 + 0 + 0) / 3, a third of the bar.
        Assert.Equal(1f / 3f, abdominal.Find("Progress")!.GetComponent<Image>()!.fillAmount, 4);
        // The module's tick has to wait for more than one won game of three.
        Assert.False(abdominal.Find("Tick")!.gameObject.activeSelf);
        trainer.Click("Module Selector/Pages/Page 1/Module Abdominal");
        Assert.Equal(SceneNames.GameSelectorInstructor, trainer.scene);
        Assert.True(Card("1/Game Abdominal Game 2").GetComponent<Button>()!.interactable);
        Assert.True(Card("1/Game Abdominal Game 1").Find("Tick")!.gameObject.activeSelf);
        Assert.Equal(1f, Card("1/Game Abdominal Game 1").Find("Progress")!.GetComponent<Image>()!.fillAmount);
        Assert.False(Card("2/Game Abdominal Game 3").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void GameSelector_ASwipeTurnsThePageAndChoosesNothing()
    {
        SceneManager.LoadScene(SceneNames.GameSelectorInstructor);
        trainer.Step(2);
        var selector = Engine.Object.FindObjectOfType<GameSelectorInstructor>()!;
        var selected = Repository.SelectedUsGame;
        var from = TrainerHarness.CentreOf("Game Selector/Pages/Page 1/Game Abdominal Game 1");
        // The pointer rests on a game card before it is pressed, so a swipe mistaken for a tap
        // would choose that game.
        trainer.input.MoveTo(from);
        trainer.Step();
        trainer.input.Press(from);
        trainer.Step();
        // A drag of 100 to the left, spread over three frames, asks for the next page.
        trainer.input.MoveTo(from - new Vector2(100, 0), 3);
        trainer.Step(3);
        trainer.input.Release();
        // Thirty frames let the page turn finish and would also let a wrongly chosen game show
        // itself.
        trainer.Step(30);
        // The index starts at 0, so 1 is the second page.
        Assert.Equal(1, selector.pageIndex);
        // Compared with the selection from before the swipe, whatever that was.
        Assert.Same(selected, Repository.SelectedUsGame);
        Assert.Equal(SceneNames.GameSelectorInstructor, trainer.scene);
    }

    [Fact]
    public void FactScreen_APressOnAControlDoesNotStartTheGame_ATapElsewhereDoes()
    {
        Repository.SelectedUsGame = Repository.GetAllUsGames()[0];
        SceneManager.LoadScene(SceneNames.FactScreen);
        trainer.Step(2);
        Assert.Equal("Abdominal Game 1", TrainerHarness.Find("Fact Screen/Text Column/Game Title").GetComponent<Text>()!.text);
        trainer.Click("Fact Screen/Header/Home Button");
        Assert.Equal(SceneNames.FactScreen, trainer.scene);
        // The Home button's press must not also count as the tap that starts the game; otherwise
        // two scene changes would compete.
        Assert.False(Engine.Object.FindObjectOfType<Trainer.Games.End.FactScreen>()!.clicked);
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
    }

    [Fact]
    public void FactScreen_HowToScanOpensTheVideoTutorialAfterTheDelay()
    {
        Repository.SelectedUsGame = Repository.GetAllUsGames()[0];
        SceneManager.LoadScene(SceneNames.FactScreen);
        trainer.Step(2);
        trainer.Click("Fact Screen/Text Column/Tutorial Button");
        // The tutorial button, too, must not start the game, and its own scene change waits for
        // the button delay.
        Assert.Equal(SceneNames.FactScreen, trainer.scene);
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.VideoTutorial, trainer.scene);
    }

    [Fact]
    public void InstructorToolsAnnouncement_DismissedStaysDismissedAfterARestart()
    {
        var selector = Engine.Object.FindObjectOfType<ModuleSelector>()!;
        // The default of 0 stands for an announcement that has not been dismissed.
        Assert.Equal(0, PlayerPrefs.GetInt(ModuleSelector.InstructorToolsAdDismissedKey, 0));
        selector.OpenInstructorToolsAdPanel();
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.True(selector.instructorToolsAdPanel!.activeSelf);
        selector.DismissInstructorToolsAdPanel();
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        // Closing takes longer than opening: the panel is still up after one button delay and gone
        // after one and a half.
        Assert.True(selector.instructorToolsAdPanel.activeSelf);
        trainer.Wait(0.5f * GlobalSettings.ButtonPressDelay);
        Assert.False(selector.instructorToolsAdPanel.activeSelf);
        trainer.Restart(SceneNames.ModuleSelector);
        Assert.Equal(1, PlayerPrefs.GetInt(ModuleSelector.InstructorToolsAdDismissedKey, 0));
    }
}
