/*
 * Follows the routes between scenes and checks both the destination and the moment of arrival.
 * Many buttons change the scene after GlobalSettings.ButtonPressDelay, so tests often assert the
 * old scene right after a click, wait, and then assert the new one. The long first-run test
 * carries state from step to step, so its order matters; the others restart in or load the scene
 * they need. Objects are looked up again after a scene change, since the earlier ones belong to
 * the scene that was left.
 */
using Engine;
using Trainer.App;
using Trainer.Games;

namespace Trainer.Tests.App;

/// <summary>Walks the screens the way a new user does, through every edge of the scene graph that exists offline.</summary>
public class NavigationTests : IDisposable
{
    readonly TrainerHarness trainer;

    public NavigationTests()
    {
        TestCatalogue.Install();
        trainer = new TrainerHarness();
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    /// <summary>
    /// Searched for on each use, so it does not hold on to a repository from before a restart.
    /// </summary>
    static DataRepository Repository => Engine.Object.FindObjectOfType<DataRepository>()!;

    [Fact]
    public void FirstRun_FromInitThroughTheScreensToTheSandboxAndBack()
    {
        Assert.Equal(SceneNames.Init, trainer.scene);
        trainer.Click("Privacy Consent/Consent Card/Agree Button");
        // The click alone changes nothing yet; the scene follows after the button delay.
        Assert.Equal(SceneNames.Init, trainer.scene);
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.SignInInstructorTools, trainer.scene);

        trainer.Click("Sign In/Sign In Card/Continue Without Sign In Button");
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.MainMenu, trainer.scene);
        Assert.False(Repository.isInstructorMode);

        trainer.Click("Main Menu/Streaming Entry");
        // A few frames are enough here, without waiting for the button delay.
        trainer.Step(3);
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
        // Loads the menu directly to get back to its second entry.
        SceneManager.LoadScene(SceneNames.MainMenu);
        trainer.Step(2);

        trainer.Click("Main Menu/Simulator Entry");
        trainer.Step(3);
        Assert.Equal(SceneNames.BrightnessPrompter, trainer.scene);
        trainer.Click("Brightness Prompter/Card/Continue Button");
        // Checked without a wait of its own, so this button has to switch scenes within the click
        // helper's own frames.
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);

        trainer.Click("Module Selector/Pages/Page 1/Module Abdominal");
        Assert.Equal(SceneNames.GameSelectorInstructor, trainer.scene);
        Assert.Equal("Abdominal", Repository.selectedUsModule!.name);

        trainer.Click("Game Selector/Pages/Page 1/Game Abdominal Game 1");
        Assert.Equal(SceneNames.GameSelectorInstructor, trainer.scene);
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.FactScreen, trainer.scene);

        // A press on a free part of the fact screen, away from its controls, starts the game.
        trainer.input.Press(new Vector2(640, 300)).Release();
        trainer.Step(3);
        // Three frames are too few for the change, but a further 0.2 seconds must be enough.
        Assert.Equal(SceneNames.FactScreen, trainer.scene);
        trainer.Wait(0.2f);
        Assert.Equal(SceneNames.UltrasoundSimulator, trainer.scene);
        // The game found in the simulator bears the name of the card that was clicked.
        Assert.Equal("Abdominal Game 1", Engine.Object.FindObjectOfType<UsGame>()!.gameObject.name);

        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;
        options.ReturnToGameSelector();
        trainer.Step(3);
        Assert.Equal(SceneNames.UltrasoundSimulator, trainer.scene);
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        // The way back ends in GameSelector, although the game was chosen in
        // GameSelectorInstructor.
        Assert.Equal(SceneNames.GameSelector, trainer.scene);

        trainer.input.TapKey(KeyCode.Escape);
        trainer.Step(2);
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
    }

    [Fact]
    public void SignInButton_SaysInstructorSignInIsNotAvailableOffline()
    {
        trainer.Restart(SceneNames.SignInInstructorTools);
        var auth = Engine.Object.FindObjectOfType<AuthenticationInstructorTools>()!;
        trainer.Click("Sign In/Sign In Card/Sign In Button");
        // Both fields are still empty, so the missing-fields message comes before the offline one.
        Assert.Equal(AuthenticationInstructorTools.MissingFieldsMessage, auth.errorText);
        Assert.Equal(AuthenticationInstructorTools.MissingFieldsMessage, auth.headerText!.text);
        Assert.Equal(AuthenticationInstructorTools.ProblemColor, auth.headerText.color);
        auth.emailText!.text = "teacher@example.org";
        // The quotation marks make sure that a password containing them gets through to the
        // offline message.
        auth.passwordText!.text = "secret \"quoted\"";
        auth.AuthenticateEmailPassword();
        trainer.Step();
        Assert.Equal(AuthenticationInstructorTools.OfflineMessage, auth.errorText);
        Assert.Equal(SceneNames.SignInInstructorTools, trainer.scene);
        // A failed attempt must not leave the e-mail address in the preferences.
        Assert.False(PlayerPrefs.HasKey(SettingsKeys.Email));
    }

    [Fact]
    public void ModuleSelector_CardsFollowTheirNames()
    {
        trainer.Restart(SceneNames.ModuleSelector);
        var selector = Engine.Object.FindObjectOfType<ModuleSelector>()!;
        // Five modules at three to a page make two pages.
        Assert.Equal(2, selector.pageCount);
        var challenges = TrainerHarness.Find("Module Selector/Pages/Page 1/Module Challenges").transform;
        // Challenges has no games in the catalogue, so there is no progress to show.
        Assert.False(challenges.Find("Progress")!.gameObject.activeSelf);
        Assert.False(challenges.Find("Progress Background")!.gameObject.activeSelf);
        var sandbox = TrainerHarness.Find("Module Selector/Pages/Page 1/Module Sandbox").transform;
        Assert.True(sandbox.Find("Grad Cap")!.gameObject.activeSelf);
        var vascular = TrainerHarness.Find("Module Selector/Pages/Page 2/Module Vascular Access");
        Assert.True(vascular.GetComponent<Engine.UI.Button>()!.interactable);
        // The badge object also serves modules that open: here it reads Beta and the button still
        // works.
        Assert.Equal("Beta", vascular.transform.Find("Panel/Coming Soon/Text")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.False(TrainerHarness.Find("Module Selector/Pages/Page 1/Module Challenges").GetComponent<Engine.UI.Button>()!.interactable);
        Assert.True(challenges.Find("Panel/Coming Soon")!.gameObject.activeSelf);
    }

    [Fact]
    public void InstructionalTools_LeadsToTheLobbyAfterTheDelay_AndTheLobbyBackToTheModules()
    {
        trainer.Restart(SceneNames.ModuleSelector);
        var selector = Engine.Object.FindObjectOfType<ModuleSelector>()!;
        // Index 4 is Instructional Tools, the last module in the catalogue.
        selector.SelectModule(4);
        trainer.Step(2);
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.Lobby, trainer.scene);
        Engine.Object.FindObjectOfType<Lobby>()!.ReturnBack();
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
    }

    [Fact]
    public void Restart_WaitsLongerThanTheButtonDelay()
    {
        // The simulator needs a selected game before its scene is loaded.
        Repository.SelectedUsGame = Repository.GetAllUsGames()[0];
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
        trainer.Step(2);
        Engine.Object.FindObjectOfType<SceneOptions>()!.RestartCurrentUsGame();
        // The scene name is the same before and after a restart, so the identity of this object
        // tells whether the scene was loaded again.
        var before = Engine.Object.FindObjectOfType<SceneOptions>();
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Same(before, Engine.Object.FindObjectOfType<SceneOptions>());
        // The old object is still there after one button delay and replaced after one and a half,
        // so the restart has to happen between the two.
        trainer.Wait(0.5f * GlobalSettings.ButtonPressDelay);
        Assert.NotSame(before, Engine.Object.FindObjectOfType<SceneOptions>());
        Assert.Equal(SceneNames.UltrasoundSimulator, trainer.scene);
    }
}
