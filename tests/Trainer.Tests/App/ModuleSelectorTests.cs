/*
 * Checks which module cards open, which carry a badge, and when the page arrows can be pressed.
 * Each test starts on the module selector with the test catalogue, whose five modules fill two
 * pages. A test that needs other modules changes the repository and reloads the scene, and the
 * game list test selects a module before it loads its own scene. Cards are found by page number
 * and module name, so moving a module in the catalogue changes the paths used here.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.Tests.App;

/// <summary>The module cards as a new user meets them: what opens, what is coming, and the page arrows.</summary>
public class ModuleSelectorTests : IDisposable
{
    readonly TrainerHarness trainer;

    public ModuleSelectorTests()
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
    /// Page numbers in object names start at 1, unlike the selector's pageIndex, which starts at 0.
    /// </summary>
    static Transform Card(int page, string module) => TrainerHarness.Find($"Module Selector/Pages/Page {page}/Module {module}").transform;

    /// <summary>
    /// Builds the cards anew from the repository as the test has changed it, then gives the scene
    /// two frames to settle.
    /// </summary>
    void ReloadSelector()
    {
        SceneManager.LoadScene(SceneNames.ModuleSelector);
        trainer.Step(2);
    }

    [Fact]
    public void ModuleWhoseGamesAreAllComingSoon_ShowsTheBadge_AndDoesNotOpen()
    {
        // Index 2 is Challenges, which the catalogue leaves without games.
        var challenges = Repository.usModules[2];
        var soon = new GameObject("Later Game");
        soon.transform.SetParent(Repository.transform, false);
        // With one game in the list the module is no longer empty, so the badge has to come from
        // the kind of game.
        challenges.usGames = [soon.AddComponent<ComingSoonGame>()];
        ReloadSelector();
        var card = Card(1, "Challenges");
        Assert.False(card.GetComponent<Button>()!.interactable);
        Assert.True(card.Find("Panel/Coming Soon")!.gameObject.activeSelf);
        trainer.Click("Module Selector/Pages/Page 1/Module Challenges");
        // The direct call goes past the disabled button, so SelectModule has to refuse the module
        // by itself.
        Engine.Object.FindObjectOfType<ModuleSelector>()!.SelectModule(2);
        // Twice the button delay, so that a postponed scene change would have happened by now.
        trainer.Wait(2 * GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
    }

    [Fact]
    public void InstructionalTools_OpensTheLobby_WithoutAComingSoonBadge()
    {
        var card = Card(2, "Instructional Tools");
        // This module has no games either, yet its card opens because it leads to the lobby.
        Assert.True(card.GetComponent<Button>()!.interactable);
        Assert.False(card.Find("Panel/Coming Soon")!.gameObject.activeSelf);
        Assert.False(card.Find("Progress")!.gameObject.activeSelf);
        Assert.False(card.Find("Progress Text")!.gameObject.activeSelf);
    }

    [Fact]
    public void Badge_DoesNotOverlapTheGameCount()
    {
        // Vascular Access has a badge and a game count at once, so the two could collide.
        var card = Card(2, "Vascular Access");
        var badge = card.Find("Panel/Coming Soon")!.GetComponent<RectTransform>()!;
        Assert.True(badge.gameObject.activeSelf);
        var count = card.Find("Panel/Game Count")!.GetComponent<RectTransform>()!;
        // Screen rectangles are compared because the two objects' local rectangles need not share
        // an origin.
        Assert.False(badge.GetScreenRect().Overlaps(count.GetScreenRect()),
            $"badge {badge.GetScreenRect()} overlaps count {count.GetScreenRect()}");
        var progressText = card.Find("Progress Text")!.GetComponent<RectTransform>()!;
        Assert.False(badge.GetScreenRect().Overlaps(progressText.GetScreenRect()),
            $"badge {badge.GetScreenRect()} overlaps progress text {progressText.GetScreenRect()}");
    }

    [Fact]
    public void SlideArrows_AreEnabledOnlyWhereThereIsAPageToGoTo()
    {
        var left = TrainerHarness.Find("Module Selector/Slide Left Button").GetComponent<Button>()!;
        var right = TrainerHarness.Find("Module Selector/Slide Right Button").GetComponent<Button>()!;
        // The selector starts on the first of two pages, so there is nothing to the left.
        Assert.False(left.interactable);
        Assert.True(right.interactable);
        trainer.Click("Module Selector/Slide Right Button");
        Assert.Equal(1, Engine.Object.FindObjectOfType<ModuleSelector>()!.pageIndex);
        Assert.True(left.interactable);
        Assert.False(right.interactable);
    }

    [Fact]
    public void GameListArrows_AreEnabledOnlyWhereThereIsAPageToGoTo()
    {
        // Abdominal has three games, two to a page, so its list has exactly two pages.
        Repository.selectedUsModule = Repository.usModules[0];
        SceneManager.LoadScene(SceneNames.GameSelectorInstructor);
        trainer.Step(2);
        var previous = TrainerHarness.Find("Game Selector/Previous Page Button").GetComponent<Button>()!;
        var next = TrainerHarness.Find("Game Selector/Next Page Button").GetComponent<Button>()!;
        Assert.False(previous.interactable);
        Assert.True(next.interactable);
        trainer.Click("Game Selector/Next Page Button");
        Assert.True(previous.interactable);
        Assert.False(next.interactable);
    }

    [Fact]
    public void InstructorToolsButton_CarriesNoNotificationDot()
    {
        Assert.Null(TrainerHarness.Find("Module Selector/Header/Instructor Tools Button").transform.Find("Notification"));
    }
}
