using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// The privacy-consent step of "Init": shown until the user agrees once; agreeing (or an earlier agreement)
/// goes on to sign-in, or past it when the learner chose once to go on without signing in.
/// </summary>
public sealed class PrivacyConsent : MonoBehaviour
{
    public const string ConsentKey = SettingsKeys.PrivacyConsentGiven;

    public GameObject? panel;
    public string privacyUrl = TrainerLinks.PrivacyPolicy;

    void Start()
    {
        if (PlayerPrefs.GetInt(ConsentKey, 0) == 1)
        {
            KeyboardNavigation.Forwarding();
            DoAgree();
        }
        else panel?.SetActive(true);
    }

    public void Agree()
    {
        PlayerPrefs.SetInt(ConsentKey, 1);
        PlayerPrefs.Save();
        Invoke(nameof(DoAgree), GlobalSettings.ButtonPressDelay);
    }

    public void DoAgree() => SceneManager.LoadScene(NextScene());

    /// <summary>The sign-in screen, unless the learner chose to go on without signing in: then what that choice opens.</summary>
    public static string NextScene() =>
        PlayerPrefs.GetInt(SettingsKeys.ContinueWithoutSignIn, 0) == 1 ? AuthenticationInstructorTools.NoLoginScene : SceneNames.SignInInstructorTools;

    public void OpenPrivacyPolicy() => TrainerLinks.Open(privacyUrl);
}
