/*
 * Builds the sign-in screen in one pass: an introduction with the join-lesson button on the left,
 * and a card with the instructor form on the right. One AuthenticationInstructorTools component on
 * the canvas carries the behaviour. Build creates it first, stores the widgets it needs in its
 * fields and passes its methods to the buttons as click handlers. Build keeps no state of its own,
 * so once it returns, what happens on the screen is driven by that component and by the button
 * callbacks.
 */
using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>"SignInInstructorTools": instructor sign-in, and the way on without signing in.</summary>
public static class SignInScreen
{
    /// <summary>
    /// Used twice in Build, as the message label's height and in the offset of the form below it,
    /// so a taller message area pushes the form down instead of overlapping it.
    /// </summary>
    public const float MessageHeight = 72;

    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Sign In");
        // Added before any widget because the click handlers below are bound to this instance. Its
        // fields are filled in one by one as the widgets appear.
        var auth = canvas.gameObject.AddComponent<AuthenticationInstructorTools>();
        var header = ScreenChrome.Header(canvas, "Sign in", ScreenChrome.LoadLater(canvas, SceneNames.Init));
        // Looked up by name: if the header has no child called "Back Button", the field is simply
        // null.
        auth.backButton = header.Find("Back Button")?.gameObject;

        var intro = UiKit.Node(canvas, "Introduction").Place(new Vector2(0, 0.5f), new Vector2(80, -30), new Vector2(500, 420), new Vector2(0, 0.5f));
        UiKit.Icon(intro, "Mark", Icons.Fan, Theme.Accent, new Vector2(0, 1), new Vector2(0, 0), 80);
        var headline = UiKit.Label(intro, "Headline", "Scan a virtual patient.\nSee the sonogram live.", Theme.DisplaySize - 6,
            Theme.TextPrimary, TextAnchor.UpperLeft, FontStyle.Bold);
        headline.rectTransform.Place(new Vector2(0, 1), new Vector2(0, -100), new Vector2(500, 130), new Vector2(0, 1));
        var body = UiKit.Label(intro, "Body",
            "Practise probe handling and standard views on realistic anatomy, with scored training games and " +
            "progress that stays on this computer.", Theme.BodySize, Theme.TextSecondary, TextAnchor.UpperLeft);
        body.rectTransform.Place(new Vector2(0, 1), new Vector2(0, -240), new Vector2(480, 100), new Vector2(0, 1));
        // Going to a lesson takes two steps in this order: StudentLogin on the component, then the
        // request to load the lesson scene.
        UiKit.Button(intro, "Join Lesson Button", "Join a live lesson", ButtonStyle.Secondary, new Vector2(0, 1), new Vector2(0, -370),
            new Vector2(320, Theme.ButtonHeight), () =>
            {
                auth.StudentLogin();
                SceneManager.LoadScene(SceneNames.JoinLesson);
            }, Icons.Students);

        var card = UiKit.Card(canvas, "Sign In Card", new Vector2(1, 0.5f), new Vector2(-80, -30), new Vector2(500, 560), Theme.Surface).rectTransform;
        var title = UiKit.Label(card, "Title", "Instructor sign-in", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), new Vector2(450, 36), new Vector2(0, 1));
        var caption = UiKit.Label(card, "Caption", "For instructors who run live lessons. Learners go on without an account.",
            Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperLeft);
        caption.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -62), new Vector2(452, 44), new Vector2(0, 1));
        auth.headerText = UiKit.Label(card, "Message", "", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.UpperLeft);
        // Three lines: the longest message (a failed sign-in with the support address) wraps to that.
        auth.headerText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -108), new Vector2(452, MessageHeight), new Vector2(0, 1));
        // Start of the form, from which all rows down to the continue button are offset. Here it
        // is -180 - SpaceS, so the continue button sits at -418 - SpaceS in a card 560 high; a
        // larger MessageHeight uses up the room left above the bottom links.
        float top = -108 - MessageHeight - Theme.SpaceS;
        auth.emailText = UiKit.Field(card, "Email", "E-mail", new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(452, 50));
        auth.passwordText = UiKit.Field(card, "Password", "Password", new Vector2(0.5f, 1), new Vector2(0, top - 62), new Vector2(452, 50), isPassword: true);
        UiKit.Button(card, "Sign In Button", "Sign in", ButtonStyle.Secondary, new Vector2(0.5f, 1), new Vector2(0, top - 128),
            new Vector2(452, Theme.ButtonHeight), auth.AuthenticateEmailPassword);
        var or = UiKit.Label(card, "Or", "or", Theme.CaptionSize, Theme.TextMuted, TextAnchor.MiddleCenter);
        or.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, top - 186), new Vector2(452, 24));
        UiKit.Button(card, "Continue Without Sign In Button", "Continue without signing in", ButtonStyle.Primary,
            new Vector2(0.5f, 1), new Vector2(0, top - 238), new Vector2(452, Theme.ButtonHeight), auth.NoLogin, Icons.Play);
        // The two links are anchored to the card's bottom corners, so they do not move when the
        // form above shifts with MessageHeight.
        UiKit.Button(card, "Terms Button", "Terms of use", ButtonStyle.Ghost, new Vector2(0, 0), new Vector2(Theme.SpaceM, Theme.SpaceS),
            new Vector2(180, 40), auth.TermsAndConditions);
        UiKit.Button(card, "Privacy Button", "Privacy policy", ButtonStyle.Ghost, new Vector2(1, 0), new Vector2(-Theme.SpaceM, Theme.SpaceS),
            new Vector2(180, 40), auth.Privacy);
    }
}
