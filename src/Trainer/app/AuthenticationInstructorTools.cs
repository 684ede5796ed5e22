using Engine;
using Engine.UI;
using Trainer.Games;

namespace Trainer.App;

/// <summary>
/// The sign-in screen. Going on without signing in works offline; the sign-in itself needs the instructor
/// cloud, so until it is connected the sign-in button says so instead of pretending to succeed.
/// </summary>
public sealed class AuthenticationInstructorTools : MonoBehaviour
{
    public const string EmailKey = "email";
    public const string FirstTimeKey = "is_first_time";
    public const string MissingFieldsMessage = "You must enter email and password";
    public const string OfflineMessage = "Instructor sign-in is not available offline yet. Choose \"Continue without signing in\" to train.";
    /// <summary>Where going on without signing in leads.</summary>
    public const string NoLoginScene = SceneNames.MainMenu;
    public static readonly Color ProblemColor = new(1, 235f / 255f, 4f / 255f, 1);

    public Text? headerText;
    public InputField? emailText;
    public InputField? passwordText;
    public bool problem;
    public GameObject? backButton;
    public GameObject? loadingPanel;
    public string errorText = "";
    public DataRepository? dataRepository;
    public string termsUrl = TrainerLinks.TermsOfUse;
    public string privacyUrl = TrainerLinks.PrivacyPolicy;

    void Start()
    {
        if (PlayerPrefs.HasKey(EmailKey) && emailText != null) emailText.text = PlayerPrefs.GetString(EmailKey);
        if (passwordText != null) passwordText.text = "";
        dataRepository ??= FindObjectOfType<DataRepository>();
        if (dataRepository != null && dataRepository.isDesktopApp) backButton?.SetActive(false);
        problem = false;
        if (dataRepository != null) dataRepository.isInstructorMode = true;
    }

    void Update()
    {
        if (headerText == null) return;
        headerText.text = errorText;
        headerText.color = problem ? ProblemColor : Color.white;
    }

    public void AuthenticateEmailPassword()
    {
        if (string.IsNullOrEmpty(emailText?.text) || string.IsNullOrEmpty(passwordText?.text))
        {
            errorText = MissingFieldsMessage;
            problem = true;
            headerText?.gameObject.SetActive(true);
            return;
        }
        errorText = OfflineMessage;
        problem = true;
        headerText?.gameObject.SetActive(true);
    }

    public void StudentLogin()
    {
        if (dataRepository != null) dataRepository.isSpectatorMode = true;
    }

    /// <summary>Reuses an earlier sign-in: the brightness prompt on the first run, else the module selector.</summary>
    public void CheckAlreadyAuthenticated()
    {
        if (PlayerPrefs.GetInt(FirstTimeKey, 1) != 1)
        {
            SceneManager.LoadScene(SceneNames.ModuleSelector);
            return;
        }
        PlayerPrefs.SetInt(FirstTimeKey, 0);
        SceneManager.LoadScene(SceneNames.BrightnessPrompter);
    }

    /// <summary>
    /// Goes on without signing in: the main menu, as a learner (instructor mode off). The choice is remembered, so
    /// later runs skip this screen; the module list's options lead back to it.
    /// </summary>
    public void NoLogin()
    {
        if (dataRepository != null) dataRepository.isInstructorMode = false;
        PlayerPrefs.SetInt(SettingsKeys.ContinueWithoutSignIn, 1);
        PlayerPrefs.Save();
        Invoke(nameof(DoNoLogin), GlobalSettings.ButtonPressDelay);
    }

    public void DoNoLogin() => SceneManager.LoadScene(NoLoginScene);

    public void LoadVolumeDownloader() => SceneManager.LoadScene(SceneNames.VolumeDownloader);

    public void LoadFactScreen() => SceneManager.LoadScene(SceneNames.FactScreen);

    public void ProblemText(bool value) => problem = value;

    public void TermsAndConditions() => TrainerLinks.Open(termsUrl);

    public void Privacy() => TrainerLinks.Open(privacyUrl);
}
