/*
 * Presents the selected game and starts it on a tap. Start fills the widgets from the repository's
 * selected game. Update then watches for Escape and for a tap, and loads the game's scene a moment
 * after the tap. Button handlers work in two steps: the public method schedules its Do counterpart
 * by name after the button press delay, and that one loads the scene or opens the link.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;
using Trainer.Games.History;

namespace Trainer.Games.End;

/// <summary>
/// The screen before a game: its title, picture and fact text; a tap anywhere outside a control starts it.
/// </summary>
public sealed class FactScreen : MonoBehaviour
{
    /// <summary>Seconds between the tap and the game's scene loading.</summary>
    public const float TapLoadDelaySeconds = 0.2f;

    public GameObject? tapToContinue;
    public GameObject? loading;
    public GameObject? returnButton;
    public GameObject? referencesButton;
    public GameObject? tutorialButton;
    public Text? gameTitle;
    public Text? gameText;
    public Image? gameImage;
    public ScoreHistoryView? scoreHistory;
    /// <summary>
    /// Empty when the game names no reference, in which case DoGoToReference opens the general
    /// page.
    /// </summary>
    public string factReference = "";
    public bool isHost;
    /// <summary>
    /// True from the accepted tap until the scene load is requested; further taps are ignored
    /// meanwhile.
    /// </summary>
    public bool clicked;

    /// <summary>The general references page opened when a game names no reference of its own.</summary>
    public string generalReferencesUrl = TrainerLinks.GeneralReferences;

    float clickedTime;
    DataRepository? repository;

    void Start()
    {
        repository = FindObjectOfType<DataRepository>();
        isHost = repository?.isInstructorMode ?? false;
        var game = repository?.SelectedUsGame;
        if (game == null) return;
        if (gameTitle != null) gameTitle.text = game.gameObject.name;
        GamePictureView.Show(gameImage, game);
        factReference = game.reference ?? "";
        if (gameText != null) gameText.text = game.description ?? "";
        // The history comes oldest first, the order the view expects. Challenge games are plotted
        // in points, others as a fraction.
        scoreHistory?.Show(GameHistory.For(Application.persistentDataPath, game.id), inPoints: game.challengeMode);
    }

    void Update()
    {
        // Checked before the tap and returns at once, so Escape still leaves for the module
        // selector while a tapped game is waiting to load.
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SceneManager.LoadScene(SceneNames.ModuleSelector);
            return;
        }
        // A press on a control belongs to that control; without this test, pressing References
        // would also start the game.
        if (!clicked && Input.GetMouseButtonDown(0) && !IsPointerOverControl())
        {
            clicked = true;
            clickedTime = Time.time;
            // Hiding the buttons keeps them from queuing another scene change during the wait, and
            // the loading label takes the place of the hint.
            returnButton?.SetActive(false);
            referencesButton?.SetActive(false);
            tutorialButton?.SetActive(false);
            tapToContinue?.SetActive(false);
            loading?.SetActive(true);
        }
        // Waiting lets the loading label be drawn before the scene load begins. A tap at 10.0 s
        // loads in the first frame from about 10.2 s on.
        if (clicked && Time.time - clickedTime >= TapLoadDelaySeconds)
        {
            clicked = false;
            var game = repository?.SelectedUsGame;
            if (game is IArExplorerGame) DoLoadArExplorerScene();
            else DoLoadUltrasoundSimulatorScene();
        }
    }

    /// <summary>
    /// Without an event system no press counts as being over a control, so each one is taken as a
    /// tap to start.
    /// </summary>
    static bool IsPointerOverControl() => EventSystem.current != null && EventSystem.current.IsPointerOverGameObject();

    public void DoLoadArExplorerScene() => SceneManager.LoadScene(SceneNames.ArExplorer);

    public void DoLoadUltrasoundSimulatorScene() => SceneManager.LoadScene(SceneNames.UltrasoundSimulator);

    public void ReturnToHome() => Invoke(nameof(DoReturnToHome), GlobalSettings.ButtonPressDelay);

    public void DoReturnToHome() => SceneManager.LoadScene(SceneNames.ModuleSelector);

    public void ReturnToModeSelector() => Invoke(nameof(DoReturnToModeSelector), GlobalSettings.ButtonPressDelay);

    /// <summary>
    /// Loads the same scene as DoReturnToHome, so the header's back and home buttons lead to the
    /// same place.
    /// </summary>
    public void DoReturnToModeSelector() => SceneManager.LoadScene(SceneNames.ModuleSelector);

    public void DoReturnToLobby() => SceneManager.LoadScene(SceneNames.Lobby);

    public void LoadVideoTutorialScene() => Invoke(nameof(DoLoadVideoTutorialScene), GlobalSettings.ButtonPressDelay);

    public void DoLoadVideoTutorialScene() => SceneManager.LoadScene(SceneNames.VideoTutorial);

    public void ReturnToLiveDashboard() => Invoke(nameof(DoReturnToLiveDashboard), GlobalSettings.ButtonPressDelay);

    public void DoReturnToLiveDashboard() => SceneManager.LoadScene(SceneNames.LiveDashboard);

    public void GoToReference() => Invoke(nameof(DoGoToReference), GlobalSettings.ButtonPressDelay);

    public void DoGoToReference() =>
        TrainerLinks.Open(string.IsNullOrEmpty(factReference) ? generalReferencesUrl : factReference);
}
