using Engine;
using Engine.UI;
using System.Globalization;
using System.Text.Json.Nodes;
using Trainer.Cloud;
using Trainer.Games;

namespace Trainer.App;

/// <summary>
/// The sign-in screen: an instructor signs in against the cloud (the embedded server or a hosted project); going on
/// without signing in works offline. When no cloud is set up for the run the sign-in button says so. A successful
/// sign-in sends the results waiting in the outbox. The password is never kept anywhere.
/// </summary>
public sealed class AuthenticationInstructorTools : MonoBehaviour
{
    public const string EmailKey = "email";
    public const string FirstTimeKey = "is_first_time";
    public const string MissingFieldsMessage = "You must enter email and password";
    public const string OfflineMessage = "Instructor sign-in is not available offline yet. Choose \"Continue without signing in\" to train.";
    public const string SuccessMessage = "Successfully Authenticated";
    public const string FailureMessage = "There was a problem with your login.  Please check your internet connection and recheck your email and passcode or reload.  In case of problems email ";
    public const string TestFailureMessage = "There was a problem with your login.  Please recheck your email and passcode or reload.  In case of problems email ";
    public const string ContactSubject = "Quillmarn%20Instructor%20Support%20Request";
    public const string ContactBody = "Please%20give%20some%20details%20about%20the%20problem";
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
    public string supportAddress = TrainerLinks.SupportAddress;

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
        if (!CloudEndpoints.isConfigured)
        {
            errorText = OfflineMessage;
            problem = true;
            headerText?.gameObject.SetActive(true);
            return;
        }
        SignIn(emailText!.text, passwordText!.text, FailureMessage, () => SceneManager.LoadScene(SceneNames.MainMenu));
    }

    /// <summary>Signs in with the given values; on success shows the loading panel and, a frame later, loads "LoadingScene".</summary>
    public void TestAuthentication(string email, string password) =>
        SignIn(email, password, TestFailureMessage, () => StartCoroutine(LoadAfterAFrame()));

    System.Collections.IEnumerator LoadAfterAFrame()
    {
        loadingPanel?.SetActive(true);
        yield return null;
        SceneManager.LoadScene(SceneNames.LoadingScene);
    }

    void SignIn(string email, string password, string failureMessage, Action then)
    {
        CloudClient.SignInWithPassword(email, password, signedIn =>
        {
            errorText = SuccessMessage;
            problem = false;
            PlayerPrefs.SetString(EmailKey, email);
            PlayerPrefs.Save();
            if (dataRepository != null)
            {
                dataRepository.firebaseUserId = signedIn.localId;
                dataRepository.email = signedIn.email;
            }
            SaveLastLoginTimeToDB(signedIn.localId);
            ResultsUpload.Send(Application.persistentDataPath, signedIn.localId);
            then();
        }, error =>
        {
            Debug.LogWarning("Sign-in failed: " + error);
            errorText = failureMessage + supportAddress;
            problem = true;
            headerText?.gameObject.SetActive(true);
        });
    }

    /// <summary>Records the sign-in time under the user's results; both outcomes are ignored.</summary>
    public void SaveLastLoginTimeToDB(string firebaseUserId) =>
        CloudClient.Database("PUT", "/Results/" + firebaseUserId + "/UserProgress.json",
            new JsonObject { ["lastLogin"] = DateTime.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) }, _ => { }, _ => { });

    public void Contact() => Application.OpenURL($"mailto:{supportAddress}?subject={ContactSubject}&body={ContactBody}");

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
