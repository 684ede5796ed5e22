using Trainer.App;

namespace Trainer.Cloud;

/// <summary>
/// "Live Dashboard": an instructor's live lessons and the students who joined them. The lessons live in the
/// instructor cloud, which this build does not reach yet, so the screen says what it is for and leads back.
/// </summary>
public static class LiveDashboardScreen
{
    public const string Body =
        "Here instructors see their live lessons, the students who joined each one, and send them messages. Live " +
        "lessons need the instructor cloud and a signed-in instructor; they are not available offline in this build yet." +
        "\n\nThe training games work without it.";

    public static void Build() =>
        InfoScreen.Build("Live Dashboard", "Live lessons", "Live lessons are not available offline", Body, "Back to the games",
            canvas => ScreenChrome.LoadLater(canvas, SceneNames.GameSelectorInstructor), Icons.Students);
}
