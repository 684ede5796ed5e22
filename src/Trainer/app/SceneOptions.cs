using Engine;
using Engine.UI;
using Trainer.Games;
using Trainer.Games.End;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.App;

/// <summary>
/// Control hub of the simulator screen: references to its buttons, toggles, panels and texts for the running
/// game to show, hide and fill; the answer to whether a gesture may move the camera; and the screen's
/// navigation, capture and question-panel actions.
/// </summary>
public sealed class SceneOptions : MonoBehaviour
{
    public const string ProbeHelperObjectName = "ProbeHelper";
    public const string QuestionMarksObjectName = "QuestionMarks";

    // Simulation
    public UltrasoundProbe? ultrasoundProbe;
    public Camera? sonogramTextureCam;
    public GameObject? probeHelper;
    public UsGame? currentGame;

    // Game displays
    public EndGamePanel? endGamePanel;
    public GameObject? scoreboard;
    public ProgressBar? progressBar;
    public PieProgress? pieProgress;
    public CaptureFlashEffect? captureFlashEffect;
    public Text? streakText;
    public Text? screenText;
    public Text? tutorialText;
    public GameObject? swipeUnit;
    public GameObject? questionMarks;
    public GameObject? questionPanel;
    public MonoBehaviour? questionPanelController;
    public GameObject? tutorial;
    public GameObject? logo;
    public AudioSource? audioSource;

    // Toggles and buttons
    public Toggle? beamToggle;
    public Button? captureButton;
    public Toggle? tissuesButton;
    public Toggle? skinToggle;
    public Toggle? needleToggle;
    public Toggle? menuToggle;
    public Button? optionsButton;
    public Toggle? ultrasoundModeToggle;
    public Toggle? trackProbeToggle;
    public Toggle? flipSonogramToggle;
    public Button? crossSectionsButton;
    public Toggle? bookmarksToggle;
    public Button? resetProbeButton;
    public Button? gyroButton;
    public Button? cameraTrackingButton;
    public Button? recenterTrackablesButton;
    public Button? casesButton;
    public Button? connectPhoneButton;
    public Button? arProbeButton;

    // Panels
    public GameObject? tissueVisibilityPanel;
    public GameObject? tissueVisibilityPanelSmall;
    public GameObject? tissueLegend;
    public GameObject? bookmarkOptionsPanel;
    public GameObject? optionsPanel;
    public GameObject? rateUsDialog;
    public GameObject? attentionPanel;
    public GameObject? arModePanel;
    public Button? arTrackingStartButton;
    public Button? arTrackingStopButton;
    public Button? arTrackingPauseButton;
    public Button? arModeCloseButton;
    public GameObject? gyroTouchPanel;
    public Text? orientationWarningText;

    // Instructor-led game elements
    public GameObject? studentsPanel;
    public Toggle? studentsButton;
    public Toggle? disableSlicingToggle;
    public Text? joinText;
    public Text? sessionCode;

    // State
    public bool questionPanelActive;
    public bool changingDepth;

    /// <summary>The application's store page, opened by the rating prompt.</summary>
    public string storePageUrl = TrainerLinks.Feedback;

    void Start()
    {
        questionPanelActive = false;
        changingDepth = false;
        probeHelper ??= GameObject.Find(ProbeHelperObjectName);
        questionMarks ??= GameObject.Find(QuestionMarksObjectName);
        audioSource ??= GetComponentInChildren<AudioSource>(true);
        currentGame ??= FindObjectOfType<UsGame>();
        ultrasoundProbe ??= FindObjectOfType<UltrasoundProbe>();
    }

    /// <summary>
    /// What every game's start decides on this screen: the background of the body and sonogram views and the
    /// ultrasound-mode toggle and cross-sections button, shown as the game's settings say.
    /// </summary>
    public void ApplyGameStart(UsGame game)
    {
        var visualizer = FindObjectOfType<Visualizer>();
        var bodyCamera = visualizer?.visualizationCamera;
        if (bodyCamera != null) bodyCamera.backgroundColor = game.backgroundColor;
        var sonogramCamera = FindObjectOfType<UltrasoundSimulator>()?.sonogramCamera;
        if (sonogramCamera != null) sonogramCamera.backgroundColor = game.backgroundColor;
        ultrasoundModeToggle?.gameObject.SetActive(game.showSimulationToggle);
        crossSectionsButton?.gameObject.SetActive(game.showSlicingToggle);
    }

    /// <summary>Shows the game's hint line with the given text.</summary>
    public void ShowScreenText(string text)
    {
        if (screenText == null) return;
        screenText.text = text;
        screenText.gameObject.SetActive(true);
    }

    public bool IsCameraRotatePossible() => !changingDepth && !questionPanelActive;

    public bool IsZoomPossible() => !changingDepth;

    public void SetChangingDepth(bool given) => changingDepth = given;

    /// <summary>Whether a screen point (pixels, origin bottom-left) is on the sonogram half of the screen.</summary>
    public bool IsOnSonogramHalf(Vector2 inputPosition) => ScreenX.IsOnSonogramHalf(inputPosition, Screen.width, Screen.height);

    public void ToggleQuestionPanel()
    {
        questionPanelActive = !questionPanelActive;
        questionPanel?.SetActive(questionPanelActive);
    }

    public void TissueToggleValueChanged(bool value)
    {
        var repository = FindObjectOfType<DataRepository>();
        var panel = repository != null && repository.isDesktopApp && tissueVisibilityPanelSmall != null
            ? tissueVisibilityPanelSmall
            : tissueVisibilityPanel;
        panel?.SetActive(value);
    }

    /// <summary>Asks a sweep game to capture; flashes and plays the shutter when it did.</summary>
    public void Capture()
    {
        if (currentGame is not ICapturingGame capturing || !capturing.Capture()) return;
        captureFlashEffect?.Flash();
        audioSource?.Play();
    }

    /// <summary>A body-view drag switches the students list and the slicing toggle off.</summary>
    public void SwitchOffStudentsAndCrossSectionsToggles()
    {
        if (studentsButton != null && studentsButton.isOn) studentsButton.isOn = false;
        if (disableSlicingToggle != null && disableSlicingToggle.isOn) disableSlicingToggle.isOn = false;
    }

    /// <summary>The ultrasound-mode toggle: colour-coded tissues (on) or the B-mode image (off).</summary>
    public void SetSchematicLook(bool colours)
    {
        var simulator = FindObjectOfType<UltrasoundSimulator>();
        simulator?.SetSimulationMode(colours ? SimulationMode.Colors : SimulationMode.Ultrasound);
    }

    /// <summary>The flip toggle: mirrors the sonogram (its orientation marker follows the fan's marked edge).</summary>
    public void FlipSonogram()
    {
        FindObjectOfType<UltrasoundSimulator>()?.FlipSonogram();
    }

    public void ReturnToHome() => Invoke(nameof(DoReturnToHome), GlobalSettings.ButtonPressDelay);

    public void DoReturnToHome() => SceneManager.LoadScene(SceneNames.ModuleSelector);

    public void ReturnToGameSelector() => Invoke(nameof(DoReturnToGameSelector), GlobalSettings.ButtonPressDelay);

    public void DoReturnToGameSelector() =>
        SceneManager.LoadScene(currentGame is IInstructorLedGame ? SceneNames.ModuleSelector : SceneNames.GameSelector);

    public void ReturnToLiveDashboard() => Invoke(nameof(DoReturnToLiveDashboard), GlobalSettings.ButtonPressDelay);

    public void DoReturnToLiveDashboard() => SceneManager.LoadScene(SceneNames.LiveDashboard);

    public void ReturnToModuleSelector() => SceneManager.LoadScene(SceneNames.ModuleSelector);

    public void RestartCurrentUsGame() => Invoke(nameof(DoRestartCurrentUsGame), GlobalSettings.LongButtonPressDelay);

    public void DoRestartCurrentUsGame() => SceneManager.LoadScene(SceneNames.UltrasoundSimulator);

    public void OpenOptionsPanel() => Invoke(nameof(DoOpenOptionsPanel), GlobalSettings.ButtonPressDelay);

    public void DoOpenOptionsPanel() => optionsPanel?.SetActive(true);

    public void CloseOptionsPanel() => Invoke(nameof(DoCloseOptionsPanel), GlobalSettings.ButtonPressDelay);

    public void DoCloseOptionsPanel() => optionsPanel?.SetActive(false);

    public void CloseRateUsDialog() => Invoke(nameof(DoCloseRateUsDialog), GlobalSettings.ButtonPressDelay);

    public void DoCloseRateUsDialog() => rateUsDialog?.SetActive(false);

    public void DismissAttentionPanel() => Invoke(nameof(DoDismissAttentionPanel), GlobalSettings.LongButtonPressDelay);

    public void DoDismissAttentionPanel() => attentionPanel?.SetActive(false);

    public void OpenStorePage() => TrainerLinks.Open(storePageUrl);
}
