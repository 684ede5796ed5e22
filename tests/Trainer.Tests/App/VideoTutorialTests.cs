using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Tests.App;

public class VideoTutorialTests
{
    [Fact]
    public void FirstViewing_LocksControlsFor15SecondsThenRemembersTheUnlock()
    {
        using var trainer = new TrainerHarness(SceneNames.VideoTutorial);
        var tutorial = Engine.Object.FindObjectOfType<VideoTutorial>()!;
        Assert.False(tutorial.continueButton!.interactable);
        Assert.Equal(VideoTutorial.LockedOpacity, tutorial.dontShowGroup!.alpha);
        trainer.Wait(14.5f);
        Assert.False(tutorial.continueButton.interactable);
        trainer.Wait(1f);
        Assert.True(tutorial.continueButton.interactable);
        Assert.Equal(1f, tutorial.dontShowGroup.alpha);
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsKeys.TutorialVideoWatched));

        trainer.Restart(SceneNames.VideoTutorial);
        Assert.True(Engine.Object.FindObjectOfType<VideoTutorial>()!.continueButton!.interactable);
    }

    [Fact]
    public void DontShowToggle_IsStoredAndSkipsTheScreenNextTime()
    {
        using var trainer = new TrainerHarness(SceneNames.VideoTutorial);
        var tutorial = Engine.Object.FindObjectOfType<VideoTutorial>()!;
        tutorial.EnableControls();
        tutorial.dontShowToggle!.isOn = true;
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsKeys.DontShowVideoTutorial));
        trainer.Restart(SceneNames.VideoTutorial);
        trainer.Step(2);
        Assert.Equal(SceneNames.UltrasoundSimulator, trainer.scene);
    }
}
