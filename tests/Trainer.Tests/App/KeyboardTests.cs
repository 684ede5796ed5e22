/*
 * Sends keys and typed text through the harness's scripted input and checks which scene is active
 * afterwards. The harness starts in the module selector, so that is the oldest screen Escape can
 * reach. Open and Escape both step enough frames for a scene change to finish before the check.
 * Three uses of Escape compete here, going back, closing the help and cancelling an edit, and the
 * tests show that one press does one of them.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;

namespace Trainer.Tests.App;

/// <summary>The keys every screen shares: Escape goes back where the user came from, F1 or ? lists the shortcuts.</summary>
public class KeyboardTests : IDisposable
{
    readonly TrainerHarness trainer;

    public KeyboardTests()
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
    /// The extra frames leave time for the key to be handled and for the scene it asks for to load.
    /// </summary>
    void Escape()
    {
        trainer.input.TapKey(KeyCode.Escape);
        trainer.Step(3);
    }

    /// <summary>
    /// Four frames are also enough for a scene that forwards by itself to arrive at its target, as
    /// Init does below.
    /// </summary>
    void Open(string scene)
    {
        SceneManager.LoadScene(scene);
        trainer.Step(4);
    }

    [Theory]
    [InlineData(SceneNames.SignInInstructorTools)]
    [InlineData(SceneNames.Lobby)]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.Register)]
    [InlineData(SceneNames.LiveDashboard)]
    public void Escape_GoesBackToTheScreenBefore(string scene)
    {
        Open(scene);
        Assert.Equal(scene, trainer.scene);
        Escape();
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
    }

    [Fact]
    public void Escape_WalksBackThroughSeveralScreens_AndStopsAtTheFirst()
    {
        Repository.SelectedUsGame = Repository.GetAllUsGames()[0];
        Open(SceneNames.Lobby);
        Open(SceneNames.VideoTutorial);
        Escape();
        Assert.Equal(SceneNames.Lobby, trainer.scene);
        Escape();
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
        // Nothing is left to go back to, so this press must change nothing.
        Escape();
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
    }

    [Fact]
    public void Escape_SkipsAScreenThatOnlyForwarded()
    {
        // With consent stored, Init moves on to the sign-in by itself. Going back to Init would
        // forward the user again at once, so Escape has to pass over it.
        PlayerPrefs.SetInt(SettingsKeys.PrivacyConsentGiven, 1);
        Open(SceneNames.Init);
        Assert.Equal(SceneNames.SignInInstructorTools, trainer.scene);
        Escape();
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
    }

    [Fact]
    public void Escape_InTheSimulator_ReturnsToTheGameList()
    {
        Repository.SelectedUsGame = Repository.GetAllUsGames()[0];
        Open(SceneNames.UltrasoundSimulator);
        Escape();
        // The simulator was opened straight from the module selector, so this target is a fixed
        // one and not the screen before.
        Assert.Equal(SceneNames.GameSelector, trainer.scene);
    }

    [Theory]
    [InlineData(KeyCode.F1, null)]
    [InlineData(KeyCode.None, "?")]
    public void HelpKey_ListsEveryShortcut_AndEscapeClosesItWithoutLeaving(KeyCode key, string? typed)
    {
        Open(SceneNames.Lobby);
        // The question mark is sent as a typed character and F1 as a key; the None in the second
        // row is not used.
        if (typed != null) trainer.input.Type(typed);
        else trainer.input.TapKey(key);
        trainer.Step(2);
        var overlay = TrainerHarness.Find(KeyboardNavigation.HelpOverlayName);
        var texts = overlay.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        // Runs over the shared list, so a new shortcut is covered without a change here. Keys and
        // description must each be the whole text of an element.
        foreach (var (keys, _, does) in KeyboardShortcuts.All)
        {
            Assert.Contains(keys, texts);
            Assert.Contains(does, texts);
        }
        Escape();
        // One press closes the overlay and is used up by that: the lobby stays open.
        Assert.Null(GameObject.Find(KeyboardNavigation.HelpOverlayName));
        Assert.Equal(SceneNames.Lobby, trainer.scene);
    }

    [Fact]
    public void Escape_InAFocusedField_CancelsTheEditWithoutLeaving()
    {
        Open(SceneNames.SignInInstructorTools);
        var email = TrainerHarness.Find("Sign In/Sign In Card/Email").GetComponent<InputField>()!;
        email.ActivateInputField();
        // The field gets a frame to take the focus before text arrives.
        trainer.Step();
        trainer.input.Type("a");
        trainer.Step(2);
        // The first press ends the edit and keeps the screen; with the focus gone, the second one
        // goes back.
        Escape();
        Assert.Equal(SceneNames.SignInInstructorTools, trainer.scene);
        Assert.False(email.isFocused);
        Escape();
        Assert.Equal(SceneNames.ModuleSelector, trainer.scene);
    }

    [Fact]
    public void Readme_ListsTheSameShortcutsAsTheHelpOverlay()
    {
        // The README is expected in the folder that holds the content directory.
        var readme = File.ReadAllText(Path.Combine(Path.GetDirectoryName(ContentLocator.Find(null)!)!, "README.md"));
        // A table row must match to the letter, spaces included, so a new wording in the list
        // needs the same edit in the README.
        foreach (var (keys, where, does) in KeyboardShortcuts.All)
            Assert.Contains($"| {keys} | {where} | {does} |", readme);
    }

    [Fact]
    public void QuestionMark_TypedIntoAField_IsText()
    {
        Open(SceneNames.SignInInstructorTools);
        var email = TrainerHarness.Find("Sign In/Sign In Card/Email").GetComponent<InputField>()!;
        email.ActivateInputField();
        trainer.Step();
        // While the field has the focus, the question mark belongs to the text and must not open
        // the help.
        trainer.input.Type("a?b");
        trainer.Step(2);
        Assert.Equal("a?b", email.text);
        Assert.Null(GameObject.Find(KeyboardNavigation.HelpOverlayName));
    }
}
