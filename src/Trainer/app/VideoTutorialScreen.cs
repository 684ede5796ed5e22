using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>"Video Tutorial": the tutorial video frame with its continue button and don't-show option.</summary>
public static class VideoTutorialScreen
{
    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Video Tutorial");
        var tutorial = canvas.gameObject.AddComponent<VideoTutorial>();
        ScreenChrome.Header(canvas, "How to scan", ScreenChrome.LoadLater(canvas, SceneNames.FactScreen));
        var frame = UiKit.Card(canvas, "Video Frame", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(800, 450), Color.black).rectTransform;
        UiKit.Icon(frame, "Play Icon", Icons.Play, new Color(1, 1, 1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), 96);
        var note = UiKit.Label(frame, "Loading", "The tutorial video is not available on this computer.\nMove the probe with its handles; use the wheel over the sonogram to change depth.",
            Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleCenter);
        note.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(740, 70));
        tutorial.loadingIndicator = null;
        tutorial.continueButton = UiKit.Button(canvas, "Continue Button", "Continue", ButtonStyle.Primary, new Vector2(1, 0),
            new Vector2(-240, 40), new Vector2(260, Theme.ButtonHeight), tutorial.Continue);
        var group = UiKit.Node(canvas, "Dont Show Group").Place(new Vector2(0, 0), new Vector2(240, 50), new Vector2(360, 40));
        tutorial.dontShowGroup = group.gameObject.AddComponent<CanvasGroup>();
        tutorial.dontShowToggle = UiKit.CheckBox(group, "Dont Show Toggle", "Don't show this again", new Vector2(0, 0.5f), Vector2.zero, 360, false);
    }
}
