/*
 * Runs the lobby's controls once LobbyScreen.Build has created them and assigned the public
 * fields. Start adapts the screen to the shared DataRepository and the stored consent, and gives
 * the slider a random colour. Join then checks the toggle and stores the consent, while ReturnBack
 * leaves after the button delay. Each control may be null and is then skipped.
 */
using Engine;
using Engine.UI;
using Trainer.Games;

namespace Trainer.App;

/// <summary>
/// The lobby where a student enters a live lesson. Its local part: the disclaimer toggle (remembered once
/// accepted), the colour slider that picks the user's colour, and the way back.
/// </summary>
public sealed class Lobby : MonoBehaviour
{
    public const string DisclaimerAcceptedKey = "is_disclaimer_accepted";

    public Toggle? disclaimerToggle;
    public GameObject? disclaimerRow;
    public Slider? colorSlider;
    public Image? colorHandle;
    public Image? colorTrack;
    public Text? statusText;
    public Button? joinButton;

    DataRepository? repository;

    void Start()
    {
        repository = FindObjectOfType<DataRepository>();
        // Entering the lobby switches instructor mode off on the shared repository; nothing in
        // this class switches it on again.
        if (repository != null) repository.isInstructorMode = false;
        if (repository != null && repository.isSpectatorMode)
        {
            // A spectator never sees the row, so the toggle has to be set here for Join's check to
            // pass.
            if (disclaimerToggle != null) disclaimerToggle.isOn = true;
            disclaimerRow?.SetActive(false);
        }
        // A missing key reads as 0, not accepted. Only Join writes the 1, so ticking the box and
        // leaving is not remembered.
        if (PlayerPrefs.GetInt(DisclaimerAcceptedKey, 0) == 1 && disclaimerToggle != null) disclaimerToggle.isOn = true;
        if (colorSlider != null)
        {
            colorSlider.onValueChanged.AddListener(OnColorChanged);
            colorSlider.value = System.Random.Shared.NextSingle();
            // Called directly as well, so the handle and track are painted even if the assignment
            // raises no change event, as when the random value equals the slider's present one.
            OnColorChanged(colorSlider.value);
        }
    }

    public void OnColorChanged(float value)
    {
        // The slider value is the hue at full saturation and brightness: 0 gives red, 1/3 green,
        // 2/3 blue, and 1 is red again.
        var c = Color.HSVToRGB(value, 1, 1);
        if (colorHandle != null) colorHandle.color = c;
        if (colorTrack != null) colorTrack.color = c;
    }

    /// <summary>Joining accepts the disclaimer; joining the lesson itself needs the cloud.</summary>
    public void Join()
    {
        if (disclaimerToggle != null && !disclaimerToggle.isOn)
        {
            if (statusText != null) statusText.text = "Please accept the disclaimer to join a lesson.";
            return;
        }
        PlayerPrefs.SetInt(DisclaimerAcceptedKey, 1);
        if (statusText != null) statusText.text = "Joining a live lesson needs the instructor tools, which are not available offline yet.";
    }

    public void ReturnBack() => Invoke(nameof(DoReturnToModuleSelector), GlobalSettings.ButtonPressDelay);

    /// <summary>
    /// The target is chosen when the delay ends, not at the press; without a repository it is the
    /// module list.
    /// </summary>
    public void DoReturnToModuleSelector() =>
        SceneManager.LoadScene(repository != null && repository.isSpectatorMode ? SceneNames.SignInInstructorTools : SceneNames.ModuleSelector);
}
