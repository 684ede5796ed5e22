using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Cloud;
using Trainer.Games;

namespace Trainer.Lessons;

/// <summary>
/// The "Join Lesson" screen's behaviour: a student types the session code the instructor shows (and a name), the
/// trainer signs up anonymously when no one is signed in, joins the lesson and opens its game in the simulator as a
/// student. A code given at launch (<see cref="pendingCode"/>) is joined at once.
/// </summary>
public sealed class JoinLesson : MonoBehaviour
{
    public const string MissingCodeMessage = "Enter the session code your instructor shows.";
    public const string JoiningMessage = "Joining the lesson…";
    public const string NoGameMessage = "This trainer has no game for that lesson; update it and try again.";

    /// <summary>The session code the trainer was started with, joined when the screen opens (null: none).</summary>
    [ThreadStatic]
    public static string? pendingCode;

    public InputField? codeText;
    public InputField? nameText;
    public Text? messageText;
    public bool busy;

    void Start()
    {
        if (pendingCode is not { } code) return;
        pendingCode = null;
        if (codeText != null) codeText.text = code;
        Join();
    }

    public void Join()
    {
        if (busy) return;
        var code = codeText?.text.Trim() ?? "";
        if (code.Length == 0) { Say(MissingCodeMessage); return; }
        if (!CloudEndpoints.isConfigured || CloudEndpoints.lessonHubUrl == null) { Say(CloudClient.NotConfiguredMessage); return; }
        busy = true;
        Say(JoiningMessage);
        if (CloudClient.session != null) JoinAs(code);
        else CloudClient.SignUpAnonymously(_ => JoinAs(code), Failed);
    }

    void JoinAs(string code)
    {
        var name = nameText?.text.Trim() ?? "";
        LessonLink.Join(code, name.Length > 0 ? name : "Student", OpenLesson, Failed);
    }

    void OpenLesson(LessonLink link)
    {
        var repository = StartupObjects.Ensure();
        var game = repository.instructionalGames.OfType<InstructionalGame>().FirstOrDefault(g => g.multiplayerGameId == link.gameId);
        if (game == null)
        {
            LessonLink.Close();
            Failed(NoGameMessage);
            return;
        }
        repository.isSpectatorMode = true;
        repository.isInstructorMode = false;
        repository.SelectedUsGame = game;
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
    }

    void Failed(string reason)
    {
        busy = false;
        Say(reason);
    }

    void Say(string message)
    {
        if (messageText != null) messageText.text = message;
    }
}
