/*
 * Builds the tutorial screen in one pass: Build makes the canvas, adds a VideoTutorial component
 * to it and hands that component the widgets it works with. The raw image and the problem text
 * start hidden while the loading label shows, so the screen opens in its loading state. Nothing is
 * played here; the continue button only calls back into the component.
 */
using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>"Video Tutorial": the tutorial video with its caption, the continue button and the don't-show option.</summary>
public static class VideoTutorialScreen
{
    /// <summary>
    /// Shared by the frame, the problem text's width and the caption's place, so a new size moves
    /// them together; keep it 16:9 or the stretched video distorts.
    /// </summary>
    public static readonly Vector2 FrameSize = new(800, 450);

    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Video Tutorial");
        var tutorial = canvas.gameObject.AddComponent<VideoTutorial>();
        ScreenChrome.Header(canvas, "How to scan", ScreenChrome.LoadLater(canvas, SceneNames.FactScreen));
        var frame = UiKit.Card(canvas, "Video Frame", new Vector2(0.5f, 0.5f), new Vector2(0, 40), FrameSize, Color.black).rectTransform;
        // The video's frames are 16:9, as the frame is.
        var video = UiKit.Node(frame, "Video").Stretch();
        tutorial.videoImage = video.gameObject.AddComponent<RawImage>();
        tutorial.videoImage.raycastTarget = false;
        tutorial.videoImage.enabled = false;
        var player = new GameObject("Video Player");
        // The object stays inactive until playOnAwake is off, because a component added to an
        // active object wakes at once, with its default settings.
        player.SetActive(false);
        player.transform.SetParent(canvas, false);
        tutorial.videoPlayer = player.AddComponent<VideoPlayer>();
        tutorial.videoPlayer.playOnAwake = false;
        player.SetActive(true);
        var loading = UiKit.Label(frame, "Loading", "Loading the video…", Theme.BodySize, Theme.TextSecondary, TextAnchor.MiddleCenter);
        loading.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 40));
        tutorial.loadingIndicator = loading.gameObject;
        tutorial.problemText = UiKit.Label(frame, "Problem", "", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleCenter);
        tutorial.problemText.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(FrameSize.x - 80, 120));
        tutorial.problemText.gameObject.SetActive(false);
        var caption = UiKit.Label(canvas, "Caption",
            "Slide the probe along the body, then rock it: the sonogram follows at once. Drag the probe's handles to move it; " +
            "the wheel over the sonogram changes the depth.", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperCenter);
        // The caption hangs by its top edge 12 below the frame: 40 - 450 / 2 - 12 = -197 from the
        // canvas centre.
        caption.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40 - FrameSize.y / 2 - 12), new Vector2(FrameSize.x, 48), new Vector2(0.5f, 1));
        tutorial.continueButton = UiKit.Button(canvas, "Continue Button", VideoTutorial.ContinueLabel, ButtonStyle.Primary, new Vector2(1, 0),
            new Vector2(-240, 30), new Vector2(260, Theme.ButtonHeight), tutorial.Continue);
        // Found by child name, so renaming the button's "Text" child makes this line throw.
        tutorial.continueText = tutorial.continueButton.transform.Find("Text")!.GetComponent<Text>();
        var group = UiKit.Node(canvas, "Dont Show Group").Place(new Vector2(0, 0), new Vector2(240, 40), new Vector2(360, 40));
        tutorial.dontShowGroup = group.gameObject.AddComponent<CanvasGroup>();
        tutorial.dontShowToggle = UiKit.CheckBox(group, "Dont Show Toggle", "Don't show this again", new Vector2(0, 0.5f), Vector2.zero, 360, false);
    }
}
