namespace Trainer.App;

/// <summary>"Register": creating an instructor account, which needs the instructor cloud; until then it says so.</summary>
public static class RegisterScreen
{
    public const string Body =
        "Instructors create an account here to run live lessons and follow their students' results. Creating an account " +
        "needs the instructor cloud, which is not available in this build yet.\n\nLearners need no account: every " +
        "training game works offline, with progress kept on this computer.";

    public static void Build() =>
        InfoScreen.Build("Register", "Create an account", "Instructor accounts are not available yet", Body, "Back to sign-in",
            canvas => ScreenChrome.LoadLater(canvas, SceneNames.SignInInstructorTools), Icons.Person);
}
