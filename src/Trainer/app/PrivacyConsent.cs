using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// The privacy-consent step of "Init": shown until the user agrees once; agreeing (or an earlier agreement)
/// goes on to sign-in.
/// </summary>
public sealed class PrivacyConsent : MonoBehaviour
{
    public const string ConsentKey = SettingsKeys.PrivacyConsentGiven;

    public GameObject? panel;
    public string privacyUrl = "https://quillmarn.example/privacy";

    void Start()
    {
        if (PlayerPrefs.GetInt(ConsentKey, 0) == 1) SceneManager.LoadScene(SceneNames.SignInInstructorTools);
        else panel?.SetActive(true);
    }

    public void Agree()
    {
        PlayerPrefs.SetInt(ConsentKey, 1);
        PlayerPrefs.Save();
        Invoke(nameof(DoAgree), GlobalSettings.ButtonPressDelay);
    }

    public void DoAgree() => SceneManager.LoadScene(SceneNames.SignInInstructorTools);

    public void OpenPrivacyPolicy() => Application.OpenURL(privacyUrl);
}
