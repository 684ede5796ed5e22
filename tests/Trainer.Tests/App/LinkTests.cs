/*
 * Drives the links on the consent, sign-in, module and fact screens and checks what each leads to.
 * The test framework builds a new instance per test, so the constructor installs the catalogue
 * hook, starts a trainer and then points the content locator at the repository's content folder,
 * and Dispose clears both settings again. Tests that restart the trainer set the locator once more
 * before they open a page. Document checks read the open dialog through its title and body texts,
 * while the Markdown test calls the converter directly.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games.End;

namespace Trainer.Tests.App;

/// <summary>Links on the screens: the project's pages show in the trainer, web addresses go to the browser or are shown.</summary>
public class LinkTests : IDisposable
{
    readonly TrainerHarness trainer;

    public LinkTests()
    {
        // The hook is set first, so it is in place when the harness starts the trainer.
        TestCatalogue.Install();
        trainer = new TrainerHarness();
        ContentLocator.current = ContentFolder;
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
        ContentLocator.current = null;
    }

    /// <summary>The repository's content folder, found upwards from the test binaries.</summary>
    static string ContentFolder => ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder");

    /// <summary>
    /// Looked up by path at each read, so the document dialog has to be open at that moment.
    /// </summary>
    static string DialogBody => TrainerHarness.Find(TrainerLinks.DocumentDialogName + "/Card/Body").GetComponent<Text>()!.text;
    static string DialogTitle => TrainerHarness.Find(TrainerLinks.DocumentDialogName + "/Card/Title").GetComponent<Text>()!.text;

    [Theory]
    [InlineData("Privacy Consent/Consent Card/Privacy Policy Button", "Privacy", "settings.json")]
    public void ConsentScreen_PrivacyPolicy_ShowsTheProjectsPrivacyPageInTheTrainer(string button, string title, string mentions)
    {
        trainer.Click(button);
        Assert.Equal(title, DialogTitle);
        Assert.Contains(mentions, DialogBody);
        Assert.Contains(".local/share/ultrasound-trainer", DialogBody);
        // A backtick left in the body would mean that the page was shown as raw Markdown.
        Assert.DoesNotContain("`", DialogBody);
        // An empty list shows that the page was not handed to the browser as well.
        Assert.Empty(trainer.host.context.application.openedUrls);

        trainer.Click(TrainerLinks.DocumentDialogName + "/Card/" + OverlayDialog.CloseButtonName);
        trainer.Step();
        Assert.Null(GameObject.Find(TrainerLinks.DocumentDialogName));
        // Agreeing would lead on to sign-in, so staying at Init shows that closing the policy does
        // not count as consent.
        Assert.Equal(SceneNames.Init, trainer.scene);
    }

    [Theory]
    [InlineData("Terms Button", "Terms of use")]
    [InlineData("Privacy Button", "Privacy")]
    public void SignInLinks_ShowTheirPages_AndEscapeClosesThemWithoutLeaving(string button, string title)
    {
        trainer.Restart(SceneNames.SignInInstructorTools);
        ContentLocator.current = ContentFolder;
        trainer.Click("Sign In/Sign In Card/" + button);
        Assert.Equal(title, DialogTitle);
        trainer.input.TapKey(KeyCode.Escape);
        // Several frames pass, so a scene change caused by the same key press would show in the
        // check below.
        trainer.Step(3);
        Assert.Null(GameObject.Find(TrainerLinks.DocumentDialogName));
        Assert.Equal(SceneNames.SignInInstructorTools, trainer.scene);
    }

    [Fact]
    public void Feedback_ShowsHowToGiveIt()
    {
        trainer.Restart(SceneNames.ModuleSelector);
        ContentLocator.current = ContentFolder;
        Engine.Object.FindObjectOfType<ModuleSelector>()!.OpenFeedbackPage();
        trainer.Step();
        Assert.Equal("Feedback", DialogTitle);
        Assert.Contains("version", DialogBody);
    }

    [Fact]
    public void Reference_GoesToTheBrowser_AndWithoutOneTheAddressIsShownSelected()
    {
        trainer.Restart(SceneNames.FactScreen);
        var app = trainer.host.context.application;
        // No program exists at this path, so opening fails and the trainer has to fall back to its
        // address dialog.
        app.openUrlHandler = ApplicationState.SystemBrowser("/no/such/browser");
        var fact = Engine.Object.FindObjectOfType<FactScreen>()!;
        // A fact without a reference of its own leads to the general references.
        fact.factReference = "";
        fact.DoGoToReference();
        trainer.Step(2);
        // The address is recorded even though no browser could be started.
        Assert.Equal(new[] { TrainerLinks.GeneralReferences }, app.openedUrls);
        var field = TrainerHarness.Find(TrainerLinks.AddressDialogName + "/Card/Address").GetComponent<InputField>()!;
        Assert.Equal(TrainerLinks.GeneralReferences, field.text);
        Assert.True(field.readOnly);
        Assert.True(field.isFocused);
        Assert.Equal(TrainerLinks.GeneralReferences, field.selectedText);
    }

    [Fact]
    public void MissingDocument_SaysWhereItShouldHaveBeen()
    {
        // The harness's data folder holds no TERMS.md, so the lookup fails and the body has to
        // name the missing file.
        ContentLocator.current = trainer.dataDir;
        TrainerLinks.Open(TrainerLinks.TermsOfUse);
        trainer.Step();
        Assert.Contains("TERMS.md is missing", DialogBody);
    }

    /// <summary>
    /// In the first case the top heading leaves the body and becomes the title, the wrapped line is
    /// joined with a space, the second-level heading turns bold and the list marks become bullets.
    /// Without a heading the title is empty.
    /// </summary>
    [Theory]
    [InlineData("# Title\n\nOne line\nwraps on.\n\n## Part\n- `a` item\n- b", "Title", "One line wraps on.\n\n<b>Part</b>\n•  a item\n•  b")]
    [InlineData("No heading", "", "No heading")]
    public void Markdown_BecomesRichText(string markdown, string title, string body)
    {
        Assert.Equal((title, body), MarkdownText.ToRichText(markdown));
    }
}
