/*
 * Checks the tutorial manager over a module of bookmarks: moving between steps, scoring a probe
 * pose, showing the result and skipping a step that cannot run. Tutorial builds the module, a
 * screen of four buttons and a probe; a test adds what it needs, such as a video-only step, then
 * runs two frames so that the manager is ready, and only then calls it. Scores are kept in the
 * module's list, and the buttons take their colour and percentage from it.
 */
using Engine;
using Engine.UI;
using Trainer.Mannequin.Tutorial;

namespace Trainer.Tests.Mannequin;

public sealed class TutorialManagerTests : HeadlessFolders
{
    /// <summary>A manager over one module of <paramref name="steps"/> bookmarks 100 units apart, with a PC screen of image buttons.</summary>
    static (R_TutorialManager manager, TutorialModule module, GameObject probe) Tutorial(int steps)
    {
        var module = new GameObject("Module").AddComponent<TutorialModule>();
        module.title = "Fixture";
        // With these weights a pose loses 5 points per unit and 2 per degree from 100, so the
        // tests can choose distances that give round scores against the pass mark of 70.
        module.positionWeight = 5;
        module.rotationWeight = 2;
        for (int i = 0; i < steps; i++)
        {
            var step = new GameObject("Step " + i);
            step.transform.position = new Vector3(100 * i, 0, 0);
            var bookmark = step.AddComponent<TutorialBookmark>();
            bookmark.descriptionText = "Do step " + (i + 1);
            bookmark.dummyProbe = new GameObject("Hint " + i);
            module.tutorialBookmarks.Add(step);
        }
        var manager = new GameObject("Manager").AddComponent<R_TutorialManager>();
        manager.tutorialModules.Add(module.gameObject);
        manager.passScore = 70;
        // The number of buttons does not follow the number of steps, so a shorter module leaves
        // some over, and those have to be hidden.
        for (int i = 0; i < 4; i++)
        {
            var button = new GameObject("Bookmark " + i, typeof(RectTransform));
            button.AddComponent<Image>();
            var parts = button.AddComponent<BookmarkButton>();
            parts.titleText = new GameObject("Title", typeof(RectTransform)).AddComponent<Text>();
            parts.percentageText = new GameObject("Percent", typeof(RectTransform)).AddComponent<Text>();
            manager.pcTutorialScreenButtons.tutorialButtons.Add(button);
        }
        manager.bookmarkText = new GameObject("Step Text", typeof(RectTransform)).AddComponent<Text>();
        var probe = new GameObject("Real Probe");
        manager.realProbePosition = probe;
        manager.modelObj = new GameObject("Model");
        return (manager, module, probe);
    }

    [Fact]
    public void Navigation_WrapsAtBothEnds_AndTheScreenShowsTheStepAndItsPlace()
    {
        var (manager, _, _) = Tutorial(3);
        host.Step(2);
        Assert.True(manager.ready);
        Assert.Equal("Do step 1\n1/3", manager.bookmarkText!.text);
        // Going back from step 0 lands on 2, the last of three, and one more forward returns to 0.
        manager.PrevBookmark();
        Assert.Equal(2, manager.currBookmark);
        Assert.Equal("Do step 3\n3/3", manager.bookmarkText.text);
        manager.NextBookmark();
        Assert.Equal(0, manager.currBookmark);
        var buttons = manager.pcTutorialScreenButtons.tutorialButtons;
        Assert.Equal("2. Do step 2", buttons[1].GetComponent<BookmarkButton>()!.titleText!.text);
        Assert.False(buttons[3].activeSelf, "a button past the last bookmark is hidden");
        Assert.Equal(manager.buttonSelectedColor, TutorialScreenButtons.ColorOf(buttons[0]));
    }

    [Fact]
    public void TestProbe_AtThePassMark_PassesAndColoursTheButton_ButTheHintStaysVisible()
    {
        var (manager, module, probe) = Tutorial(2);
        host.Step(2);
        // 6 units away at 5 points per unit: exactly 70.
        probe.transform.SetPositionAndRotation(new Vector3(0, 6, 0), Quaternion.identity);
        var result = manager.TestProbe()!;
        Assert.Equal(70, result.Score);
        Assert.Equal(70, result.PassingScore);
        Assert.True(module.Bookmark(0)!.dummyProbe!.activeSelf, "the hint needs more than the pass mark to hide");
        Assert.NotEmpty(module.bookmarkCode[0]);

        // The score is set directly, so the colour and the 70% label rest on a known value. After
        // moving on, button 0 is no longer the selected one, so its completed colour can show.
        module.bookmarkScore[0] = 70;
        manager.NextBookmark();
        Assert.Equal(manager.buttonCompletedColor, TutorialScreenButtons.ColorOf(manager.pcTutorialScreenButtons.tutorialButtons[0]));
        Assert.Equal("70%", manager.pcTutorialScreenButtons.tutorialButtons[0].GetComponent<BookmarkButton>()!.percentageText!.text);

        // Step 1 stands at x = 100, so this pose is exact and scores 100, above the pass mark,
        // which is what hides the hint.
        probe.transform.SetPositionAndRotation(new Vector3(100, 0, 0), Quaternion.identity);
        Assert.Equal(100, manager.TestProbe()!.Score);
        Assert.False(module.Bookmark(1)!.dummyProbe!.activeSelf, "a passed pose hides the hint");
    }

    [Fact]
    public void ResultPanel_ReportsAFailureInRed_AndOkOnlyAdvancesAfterAPass()
    {
        var (manager, module, probe) = Tutorial(2);
        var panel = new GameObject("Result Panel", typeof(RectTransform));
        var results = panel.AddComponent<TestResultManager>();
        results.manager = manager;
        results.TitleImage = new GameObject("Title", typeof(RectTransform)).AddComponent<Image>();
        results.InformationText = new GameObject("Info", typeof(RectTransform)).AddComponent<Text>();
        // The result component sits on the panel itself, so TestProbe has to work while its own
        // object is inactive, and then show it.
        panel.SetActive(false);
        host.Step(2);
        // 10 units off costs 5 * 10 points: 100 - 50 = 50, below the 70 needed.
        probe.transform.position = new Vector3(0, 10, 0);
        results.TestProbe();
        Assert.True(panel.activeSelf);
        Assert.Equal(TestResultManager.FailedColor, results.TitleImage.color);
        Assert.Equal(TestResultManager.FailedText(50, 70), results.InformationText.text);
        results.OkPressed();
        Assert.False(panel.activeSelf);
        Assert.Equal(0, manager.currBookmark);
    }

    [Fact]
    public void VideoOnlyStep_TestedScoresOneHundred_WritesTheFile_AndMovesOn()
    {
        var (manager, module, _) = Tutorial(2);
        module.Bookmark(0)!.isVideoOnly = true;
        host.Step(2);
        // There is no pose to score, so null comes back; the step is marked 100, saved and left in
        // the same call.
        Assert.Null(manager.TestProbe());
        Assert.Equal(100, module.bookmarkScore[0]);
        Assert.Equal(1, manager.currBookmark);
        Assert.Equal(100, TutorialScoreFile.Read(module._filePath).scores[0]);
    }

    [Fact]
    public void APathologyStepWhoseObjectIsNotDownloaded_SaysSo_AndIsSkipped()
    {
        var (manager, module, _) = Tutorial(3);
        var pathologies = new GameObject("Pathologies") { tag = "Pathologies" };
        var cyst = new GameObject("Liver Cyst");
        cyst.transform.SetParent(pathologies.transform, false);
        // The tissue hangs under the object tagged Pathologies, and the warning names that parent
        // rather than the tissue. Step 1 is passed over going forward, from 0 to 2, and choosing
        // it directly answers false and leaves the current step at 2.
        module.Bookmark(1)!.tissues.Add(cyst);
        host.Step(2);
        manager.NextBookmark();
        Assert.Equal(2, manager.currBookmark);
        Assert.True(host.context.log.Contains("\"Pathologies\" of this step is not downloaded yet", LogType.Warning));
        Assert.False(manager.BookmarkButton(1));
        Assert.Equal(2, manager.currBookmark);
        Assert.Contains("not downloaded", manager.bookmarkText!.text);
    }

    [Fact]
    public void ResetModule_ZeroesTheScoresInMemory()
    {
        var (manager, module, _) = Tutorial(2);
        host.Step(2);
        // Non-zero beforehand, so that the zeros can only come from the reset.
        module.bookmarkScore[0] = 80;
        module.bookmarkScore[1] = 40;
        manager.ResetModule();
        Assert.Equal([0, 0], module.bookmarkScore);
    }
}
