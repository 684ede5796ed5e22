/*
 * Exercises the tutorial manager in its 3-D-button form on a small scene built by hand, so that
 * scores can be worked out exactly. Tutorial builds the manager, one module and a probe. Start-up
 * needs a slicer with its tissues and a named tissues object as well, which each test that needs a
 * ready manager adds before stepping the host. The base class gives each test a fresh host and
 * folder.
 */
using Engine;
using Trainer.Mannequin.Tutorial;
using Trainer.Simulation;

namespace Trainer.Tests.Mannequin;

public sealed class HeadsetTutorialManagerTests : HeadlessFolders
{
    /// <summary>A 3-D-button manager over one module of three bookmarks 100 units apart along x, with 3-D step buttons.</summary>
    static (TutorialManager manager, TutorialModule module, GameObject probe) Tutorial()
    {
        var module = new GameObject("Module").AddComponent<TutorialModule>();
        module.title = "Headset";
        // Each unit of distance costs 5 points out of 100 and each degree costs 2, so the offsets
        // used in the tests give round scores.
        module.positionWeight = 5;
        module.rotationWeight = 2;
        for (int i = 0; i < 3; i++)
        {
            var step = new GameObject("Step " + i);
            // The steps are 100 units apart, far more than the 20 that bring a score to 0, so a
            // probe near one step cannot score on another.
            step.transform.position = new Vector3(100 * i, 0, 0);
            step.AddComponent<TutorialBookmark>().dummyProbe = new GameObject("Hint " + i);
            module.tutorialBookmarks.Add(step);
        }
        var manager = new GameObject("Manager").AddComponent<TutorialManager>();
        manager.tutorialModules.Add(module.gameObject);
        // One button more than there are bookmarks, so that a test can see the spare one being
        // hidden.
        for (int i = 0; i < 4; i++)
        {
            var button = new GameObject("Button " + i);
            button.transform.position = new Vector3(i, 5, 0);
            // Each button has a material of its own. With a shared one, colouring one button as
            // completed would colour them all.
            button.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!);
            manager.tutorialButtons.Add(button);
        }
        manager.highlight = new GameObject("Highlight");
        manager.modelObj = new GameObject("Model");
        manager.modelObj.transform.position = new Vector3(0, 0, 50);
        manager.startButton = new GameObject("Start Button");
        var probe = new GameObject("Real Probe");
        manager.realProbePosition = probe;
        return (manager, module, probe);
    }

    [Fact]
    public void StartUp_WaitsForTheSlicerCopyAndTheTissues_ThenMovesTheBookmarksOntoTheModel()
    {
        // Three frames without the slicer and the tissues must leave the manager waiting, with the
        // start button hidden.
        var (manager, module, _) = Tutorial();
        host.Step(3);
        Assert.False(manager.ready);
        Assert.False(manager.startButton!.activeSelf);
        new GameObject("Slicer").AddComponent<Slicer>().slicerTissues = new GameObject("Slicer Tissues");
        new GameObject(TutorialManager.TissuesObjectName);
        host.Step(2);
        Assert.True(manager.ready);
        Assert.All(module.tutorialBookmarks, b => Assert.Same(manager.modelObj!.transform, b.transform.parent));
        // The model stands at z = 50, yet the bookmark keeps its world position of (100, 0, 0): it
        // gets a new parent without being moved.
        Assert.Equal(new Vector3(100, 0, 0), module.tutorialBookmarks[1].transform.position);
        Assert.Equal(manager.tutorialButtons[0].transform.position, manager.highlight!.transform.position);
        Assert.False(manager.tutorialButtons[3].activeSelf);
    }

    /// <summary>
    /// The columns are the probe's offset, the step tested, the step current afterwards and whether
    /// the tested step's hint is hidden. The score is 100 - 5 * offset, held at 0: an offset of 4
    /// gives 80, 8 gives 60 and 40 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 1, true)]     // perfect: passed and moves on (the next step hides every hint)
    [InlineData(4f, 1, 2, true)]     // 80: passed but not perfect, moves on, no hint
    [InlineData(8f, 0, 0, false)]    // 60: not passed, stays, the hint shows the pose
    [InlineData(40f, 0, 0, true)]    // 0: stays, no hint
    [InlineData(0f, 2, 2, false)]    // the last step passed perfectly stays, the hint shows the pose
    [InlineData(4f, 2, 2, true)]     // the last step passed at 80 stays, no hint
    public void TestProbe_MovesOnAfterAPass_AndShowsTheHintUnlessZeroOrAnImperfectPass(float offset, int step, int after, bool hintHidden)
    {
        var (manager, module, probe) = Tutorial();
        new GameObject("Slicer").AddComponent<Slicer>().slicerTissues = new GameObject("Slicer Tissues");
        new GameObject(TutorialManager.TissuesObjectName);
        host.Step(2);
        manager.BookmarkButton(step);
        // The offset is along y, across the line of bookmarks, and the rotation is left equal, so
        // distance alone costs points.
        probe.transform.position = module.tutorialBookmarks[step].transform.position + new Vector3(0, offset, 0);
        manager.TestProbe();
        Assert.Equal(after, manager.currBookmark);
        // Looks at the step that was tested, which after a pass is no longer the current one.
        Assert.Equal(!hintHidden, module.Bookmark(step)!.dummyProbe!.activeSelf);
        bool completed = module.bookmarkScore[step] >= manager.passScore;
        Assert.Equal(completed ? manager.buttonCompletedColor : manager.buttonUncompletedColor,
            TutorialScreenButtons.ColorOf(manager.tutorialButtons[step]));
    }

    /// <summary>
    /// The height is held between -0.5 and 0.5 and the volume is that height plus 0.5: 0.2 gives
    /// 0.7, 0.9 is cut to 0.5 and gives 1, and -3 is cut to -0.5 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.7f)]
    [InlineData(0.9f, 1f)]
    [InlineData(-3f, 0f)]
    public void VolumeHit_MovesTheKnobAlongItsSlider_AndTheVolumeFollowsItsHeight(float hitY, float volume)
    {
        var (manager, _, _) = Tutorial();
        var slider = new GameObject("Slider").transform;
        // Away from the origin, so that treating the world hit point as a local one would fail.
        slider.position = new Vector3(10, 10, 10);
        manager.volumeKnob = new GameObject("Knob").transform;
        manager.volumeKnob.SetParent(slider, false);
        manager.VolumeHit(slider.position + new Vector3(0.3f, hitY, 0.2f));
        // The sideways 0.3 and the depth of 0.2 in the hit are dropped: the knob stays centred at
        // its fixed depth and only its height follows the hit.
        var expected = new Vector3(0, Mathf.Clamp(hitY, -0.5f, 0.5f), TutorialManager.KnobDepth);
        Assert.True((manager.volumeKnob.localPosition - expected).magnitude < 1e-5f, $"{manager.volumeKnob.localPosition}");
        Assert.Equal(volume, manager.volume, 4);
    }
}
