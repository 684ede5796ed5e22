/*
 * Builds a purely informative screen by passing fixed text and a way back to sign-in to
 * InfoScreen; nothing is entered or sent here.
 */
namespace Trainer.App;

/// <summary>"Register": where instructor accounts come from (the server's administrator makes them; there is no sign-up).</summary>
public static class RegisterScreen
{
    public const string Body =
        "Instructors have an account to run live lessons and follow their students' results. Accounts are not available " +
        "for sign-up here: the administrator of your school's server creates them with its admin command line " +
        "(\"admin create-account\"), then you sign in with them.\n\nLearners need no account: every training game works " +
        "offline, with progress kept on this computer.";

    /// <summary>
    /// The back action is passed as a function of the canvas because LoadLater needs that canvas to
    /// hold its SceneLoader.
    /// </summary>
    public static void Build() =>
        InfoScreen.Build("Register", "Create an account", "Instructor accounts come from your school", Body, "Back to sign-in",
            canvas => ScreenChrome.LoadLater(canvas, SceneNames.SignInInstructorTools), Icons.Person);
}
