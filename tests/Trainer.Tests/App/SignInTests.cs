/*
 * Checks that the sign-in messages fit their place on the card and that skipping sign-in is
 * remembered without closing the way back to it. Each test starts a trainer at its first scene
 * with the test catalogue. The layout test writes a message straight into the screen, while the
 * other walks from consent to the main menu, restarts, and returns to sign-in through the options
 * panel.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Tests.App;

/// <summary>The sign-in screen as a learner meets it: readable messages, and a choice to skip it that is kept.</summary>
public class SignInTests : IDisposable
{
    readonly TrainerHarness trainer;

    public SignInTests()
    {
        TestCatalogue.Install();
        trainer = new TrainerHarness();
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    [Theory]
    [InlineData(AuthenticationInstructorTools.MissingFieldsMessage)]
    [InlineData(AuthenticationInstructorTools.OfflineMessage)]
    public void Message_FitsInsideItsLineAndTheCard(string message)
    {
        trainer.Restart(SceneNames.SignInInstructorTools);
        var auth = Engine.Object.FindObjectOfType<AuthenticationInstructorTools>()!;
        auth.errorText = message;
        // The screen copies errorText into its header text while it runs, so a frame has to pass
        // before measuring.
        trainer.Step();
        var text = auth.headerText!;
        // The preferred height covers the wrapped text, so a message with too many lines fails
        // here.
        Assert.True(text.preferredHeight <= text.rectTransform.rect.height,
            $"{text.preferredHeight} > {text.rectTransform.rect.height}");
        var card = TrainerHarness.Find("Sign In/Sign In Card").GetComponent<RectTransform>()!.GetScreenRect();
        var line = text.rectTransform.GetScreenRect();
        Assert.True(line.xMin >= card.xMin && line.xMax <= card.xMax && line.yMin >= card.yMin && line.yMax <= card.yMax,
            $"message {line} leaves the card {card}");
        // The e-mail field is checked separately, since a line can lie inside the card and still
        // cover it.
        var email = TrainerHarness.Find("Sign In/Sign In Card/Email").GetComponent<RectTransform>()!.GetScreenRect();
        Assert.False(line.Overlaps(email), $"message {line} runs into the e-mail field {email}");
    }

    [Fact]
    public void ContinuingWithoutSignIn_IsRemembered_AndSignInStaysReachable()
    {
        trainer.Click("Privacy Consent/Consent Card/Agree Button");
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.SignInInstructorTools, trainer.scene);
        trainer.Click("Sign In/Sign In Card/Continue Without Sign In Button");
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.MainMenu, trainer.scene);

        // Starts without a named scene, so the trainer itself has to pass over consent and
        // sign-in.
        trainer.Restart();
        trainer.Step(2);
        Assert.Equal(SceneNames.MainMenu, trainer.scene);

        SceneManager.LoadScene(SceneNames.ModuleSelector);
        trainer.Step(2);
        var signIn = TrainerHarness.Find("Module Selector/Options Panel/Card/Log Out Button");
        // Nobody is signed in, so the log-out button has to offer sign-in instead.
        Assert.Equal("Instructor sign-in", signIn.transform.Find("Text")!.GetComponent<Text>()!.text);
        // The button lies inside the options panel, which has to be open before it can be clicked.
        Engine.Object.FindObjectOfType<ModuleSelector>()!.DoOpenOptionsPanel();
        trainer.Step();
        trainer.Click("Module Selector/Options Panel/Card/Log Out Button");
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.SignInInstructorTools, trainer.scene);
    }
}
