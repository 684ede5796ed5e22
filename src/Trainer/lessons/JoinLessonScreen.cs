/*
 * Builds the join screen in code: one card with two input fields, a button and a message line. The
 * screen has no logic of its own. A JoinLesson component sits on the canvas and is handed the
 * fields and the message label, then reads and writes them when the button is pressed or a launch
 * code is waiting.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Lessons;

/// <summary>"Join Lesson": the session code and the student's name, and the button that joins the lesson.</summary>
public static class JoinLessonScreen
{
    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Join Lesson");
        // Its fields are filled further down in this same call, before the component's Start can
        // put a launch code into codeText. JoinLesson tolerates null fields, so a forgotten
        // assignment shows as the missing-code message or as silence, not as an exception.
        var join = canvas.gameObject.AddComponent<JoinLesson>();
        ScreenChrome.Header(canvas, "Join a lesson", ScreenChrome.LoadLater(canvas, SceneNames.SignInInstructorTools));
        var card = UiKit.Card(canvas, "Join Card", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(520, 400), Theme.Surface).rectTransform;
        var title = UiKit.Label(card, "Title", "Follow your instructor", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), new Vector2(470, 36), new Vector2(0, 1));
        var caption = UiKit.Label(card, "Caption", "Type the session code your instructor shows. Your trainer then shows what the instructor shows.",
            Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperLeft);
        caption.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -64), new Vector2(470, 44), new Vector2(0, 1));
        join.codeText = UiKit.Field(card, "Session Code", "Session code", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(470, 50));
        join.nameText = UiKit.Field(card, "Student Name", "Your name", new Vector2(0.5f, 1), new Vector2(0, -202), new Vector2(470, 50));
        // Repeated presses are harmless while a join is under way: Join returns at once when busy
        // is set, and a failure clears it.
        UiKit.Button(card, "Join Button", "Join the lesson", ButtonStyle.Primary, new Vector2(0.5f, 1), new Vector2(0, -268),
            new Vector2(470, Theme.ButtonHeight), join.Join, Icons.Students);
        join.messageText = UiKit.Label(card, "Message", "", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.UpperLeft);
        // The last row of the card: it starts 326 below the top and is 56 high, so it ends at 382
        // of the card's 400.
        join.messageText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -326), new Vector2(470, 56), new Vector2(0, 1));
    }
}
