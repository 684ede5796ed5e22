/*
 * Drives the video tutorial scene through a headless trainer: the 15-second lock and its
 * countdown, the message when there is no video, looping playback, and the settings that outlive a
 * restart. Game time advances only as the harness steps frames, 60 to the second, so the waits are
 * exact and need no real time. Playback uses a fake decoder handed to the host, which must be in
 * place before the scene loads.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Tests.App;

public class VideoTutorialTests
{
    /// <summary>A 4 × 2 video of ten frames at 30 per second.</summary>
    sealed class FakeDecoder : IVideoDecoder
    {
        /// <summary>
        /// Frames read since the last rewind; it also sets the shade of the next frame.
        /// </summary>
        int next;
        public string? error => null;
        public int width => 4;
        public int height => 2;
        public double frameRate => 30;
        /// <summary>
        /// The contents are never looked at, so a text file in the right place passes for a video.
        /// </summary>
        public bool Open(string url) => File.Exists(url);
        public bool ReadFrame(Color32[] pixels)
        {
            // After the tenth frame each read fails until Rewind, so playback can go on only if
            // the player rewinds.
            if (next == 10) return false;
            // Red runs from 20 in the first frame to 200 in the tenth, so it stays within a byte.
            pixels[0] = new Color32((byte)(++next * 20), 0, 0, 255);
            return true;
        }
        public void Rewind() => next = 0;
        public void Dispose() { }
    }

    [Fact]
    public void Countdown_OnTheContinueButton_EndsInContinue()
    {
        using var trainer = new TrainerHarness(SceneNames.VideoTutorial);
        var tutorial = Engine.Object.FindObjectOfType<VideoTutorial>()!;
        trainer.Step();
        Assert.Equal("Continue in 15 s", tutorial.continueText!.text);
        // Wait(5) runs 301 frames, leaving slightly under ten seconds; the label still reads 10,
        // so it does not round down.
        trainer.Wait(5f);
        Assert.Equal("Continue in 10 s", tutorial.continueText.text);
        trainer.Wait(10.5f);
        Assert.Equal(VideoTutorial.ContinueLabel, tutorial.continueText.text);
        Assert.True(tutorial.continueButton!.interactable);
    }

    [Fact]
    public void NoVideoMade_SaysHowToMakeIt_AndTheBackButtonLeaves()
    {
        // Starting on the fact screen gives the back button a scene to return to.
        using var trainer = new TrainerHarness(SceneNames.FactScreen);
        SceneManager.LoadScene(SceneNames.VideoTutorial);
        trainer.Step(2);
        var tutorial = Engine.Object.FindObjectOfType<VideoTutorial>()!;
        Assert.True(tutorial.problemText!.gameObject.activeSelf);
        Assert.Contains("ffmpeg", tutorial.problemText.text);
        Assert.Contains("bash scripts/setup.sh", tutorial.problemText.text);
        Assert.False(tutorial.loadingIndicator!.activeSelf);
        trainer.Click("Video Tutorial/Header/Back Button");
        // The click takes effect only after the button delay, and Wait runs one frame beyond it.
        trainer.Wait(GlobalSettings.ButtonPressDelay);
        Assert.Equal(SceneNames.FactScreen, trainer.scene);
    }

    [Fact]
    public void Video_PlaysIntoTheFrame_AndLoops()
    {
        // Begins in another scene so that the video file, content path and decoder factory are set
        // before the tutorial looks for them.
        using var trainer = new TrainerHarness(SceneNames.Lobby);
        var content = Path.Combine(trainer.dataDir, "content");
        Directory.CreateDirectory(Path.Combine(content, ContentLocator.GeneratedFolder));
        File.WriteAllText(Path.Combine(content, ContentLocator.GeneratedFolder, VideoTutorial.VideoFile), "video");
        // Set on the type rather than on the host, so the finally block clears it even when an
        // assertion fails.
        ContentLocator.current = content;
        trainer.host.context.videoDecoderFactory = () => new FakeDecoder();
        try
        {
            SceneManager.LoadScene(SceneNames.VideoTutorial);
            trainer.Step(2);
            var tutorial = Engine.Object.FindObjectOfType<VideoTutorial>()!;
            trainer.Wait(0.2f);
            Assert.False(tutorial.loadingIndicator!.activeSelf);
            Assert.False(tutorial.problemText!.gameObject.activeSelf);
            Assert.True(tutorial.videoImage!.enabled);
            Assert.Same(tutorial.videoPlayer!.texture, tutorial.videoImage.texture);
            // Ten frames at 30 per second last a third of a second, so one more second passes the
            // end several times.
            trainer.Wait(1f);
            Assert.True(tutorial.videoPlayer.isPlaying);
        }
        finally { ContentLocator.current = null; }
    }

    [Fact]
    public void FirstViewing_LocksControlsFor15SecondsThenRemembersTheUnlock()
    {
        using var trainer = new TrainerHarness(SceneNames.VideoTutorial);
        var tutorial = Engine.Object.FindObjectOfType<VideoTutorial>()!;
        Assert.False(tutorial.continueButton!.interactable);
        Assert.Equal(VideoTutorial.LockedOpacity, tutorial.dontShowGroup!.alpha);
        // 871 frames bring the clock to about 14.5 s, just short of the unlock; the next 61 carry
        // it past 15 s.
        trainer.Wait(14.5f);
        Assert.False(tutorial.continueButton.interactable);
        trainer.Wait(1f);
        Assert.True(tutorial.continueButton.interactable);
        Assert.Equal(1f, tutorial.dontShowGroup.alpha);
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsKeys.TutorialVideoWatched));

        // The restart keeps the config folder, so the stored flag survives; the old tutorial
        // object belongs to the closed host and has to be looked up afresh.
        trainer.Restart(SceneNames.VideoTutorial);
        Assert.True(Engine.Object.FindObjectOfType<VideoTutorial>()!.continueButton!.interactable);
    }

    [Fact]
    public void DontShowToggle_IsStoredAndSkipsTheScreenNextTime()
    {
        using var trainer = new TrainerHarness(SceneNames.VideoTutorial);
        var tutorial = Engine.Object.FindObjectOfType<VideoTutorial>()!;
        // Unlocks the controls at once instead of waiting out the 15 seconds.
        tutorial.EnableControls();
        tutorial.dontShowToggle!.isOn = true;
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsKeys.DontShowVideoTutorial));
        trainer.Restart(SceneNames.VideoTutorial);
        trainer.Step(2);
        Assert.Equal(SceneNames.UltrasoundSimulator, trainer.scene);
    }
}
