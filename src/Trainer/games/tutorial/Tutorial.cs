/*
 * Walks a learner through four gestures as a small state machine. The start button leaves the
 * intro stage; from then on Update looks at the current stage, compares the probe or camera with a
 * threshold and, once it is passed, closes that stage's panel and opens the next. Each probe stage
 * measures from a baseline stored as the stage begins, so earlier movement does not count. The end
 * panel's button records completion and loads the instructor's game selector.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.SceneControl;

namespace Trainer.Games.Tutorial;

/// <summary>
/// The probe-handling tutorial: one instruction panel per gesture (slide, tilt, roll the probe, then turn the
/// camera), each advancing once the learner has made the gesture. While a stage runs, its handle carries an
/// attention badge ("Notification") and, while held, a gesture hint ("Tutorial").
/// </summary>
public sealed class Tutorial : MonoBehaviour
{
    public const string DontShowTutorialAgainKey = "dont_show_tutorial_again";
    public const string TutorialCompletedKey = "is_tutorial_completed";
    /// <summary>
    /// Child finds a handle's badge and hint by these two names, so the code that builds the
    /// handles has to use the same constants.
    /// </summary>
    public const string NotificationChildName = "Notification";
    public const string HintChildName = "Tutorial";

    /// <summary>Distance the probe must slide (world units), angle it must tilt, roll it must lose (degrees).</summary>
    public const float TranslationThreshold = 50f;
    public const float RotationThresholdDegrees = 20f;
    public const float RollThresholdDegrees = 15f;
    /// <summary>The camera stage ends when the pointer is released with the camera beyond this world x.</summary>
    public const float CameraXThreshold = 150f;

    public GameObject? introPanel;
    public GameObject? probeTranslationTutorialPanel;
    public GameObject? probeRotationTutorialPanel;
    public GameObject? probeRollTutorialPanel;
    public GameObject? cameraRotationTutorialPanel;
    public GameObject? endPanel;
    public Transform? cameraTransform;
    public Transform? probeTransform;
    public GameObject? probeHandle;
    public GameObject? rotationHandle;
    public GameObject? rollHandle;
    public TutorialStage tutorialStage = TutorialStage.Intro;
    public Vector3 probePositionStart;
    public Vector3 probeDirectionStart;
    public float probeRotationZstart;
    public Toggle? dontShowTutorialAgainToggle;
    public Visualizer? visualizer;

    void Start()
    {
        visualizer ??= FindObjectOfType<Visualizer>();
        tutorialStage = TutorialStage.Intro;
        introPanel?.SetActive(true);
    }

    public void OnStartTutorialButtonClicked()
    {
        introPanel?.SetActive(false);
        probeTranslationTutorialPanel?.SetActive(true);
        Child(probeHandle, NotificationChildName)?.SetActive(true);
        tutorialStage = TutorialStage.ProbeTranslationTutorial;
        // The slide is measured from where the probe stands at the click. Without a probe
        // transform there is nothing to measure, and the slide stage does not end.
        if (probeTransform != null) probePositionStart = probeTransform.position;
    }

    /// <summary>Closes the intro (the tutorial stops here); with the toggle on, it is not offered again.</summary>
    public void OnDismissTutorialButtonClicked()
    {
        // The toggle is read only on dismissal; starting the tutorial ignores it. The stage stays
        // Intro, for which Update has no case, so nothing more happens.
        if (dontShowTutorialAgainToggle != null && dontShowTutorialAgainToggle.isOn) PlayerPrefs.SetInt(DontShowTutorialAgainKey, 1);
        introPanel?.SetActive(false);
    }

    public void OnEndTutorialButtonClicked()
    {
        endPanel?.SetActive(false);
        PlayerPrefs.SetInt(TutorialCompletedKey, 1);
        SceneManager.LoadScene(SceneNames.GameSelectorInstructor);
    }

    void Update()
    {
        switch (tutorialStage)
        {
            case TutorialStage.ProbeTranslationTutorial:
                ShowHintWhileHeld(probeHandle, visualizer != null && visualizer.isVolumeSelected);
                if (probeTransform != null && Vector3.Distance(probeTransform.position, probePositionStart) > TranslationThreshold)
                {
                    Finish(probeTranslationTutorialPanel, probeHandle);
                    Begin(TutorialStage.ProbeRotationTutorial, probeRotationTutorialPanel, rotationHandle);
                    // Taken once the slide is done, so a tilt made while sliding does not count.
                    // The switch has already chosen its case for this frame, so the tilt is first
                    // checked on the next Update.
                    probeDirectionStart = probeTransform.forward;
                }
                break;
            case TutorialStage.ProbeRotationTutorial:
                ShowHintWhileHeld(rotationHandle, visualizer != null && visualizer.isRotationHandleSelected);
                if (probeTransform != null && AngleDegrees(probeTransform.forward, probeDirectionStart) > RotationThresholdDegrees)
                {
                    Finish(probeRotationTutorialPanel, rotationHandle);
                    Begin(TutorialStage.ProbeRollTutorial, probeRollTutorialPanel, rollHandle);
                    probeRotationZstart = probeTransform.eulerAngles.z;
                }
                break;
            case TutorialStage.ProbeRollTutorial:
                ShowHintWhileHeld(rollHandle, visualizer != null && visualizer.isRollHandleSelected);
                if (probeTransform != null && RollDecreaseDegrees(probeRotationZstart, probeTransform.eulerAngles.z) > RollThresholdDegrees)
                {
                    Finish(probeRollTutorialPanel, rollHandle);
                    Begin(TutorialStage.CameraRotationTutorial, cameraRotationTutorialPanel, null);
                }
                break;
            case TutorialStage.CameraRotationTutorial:
                // Both conditions must hold in the same frame: taking the camera past the limit
                // does nothing until the pointer is let go there.
                if (cameraTransform != null && cameraTransform.position.x > CameraXThreshold && Input.GetMouseButtonUp(0))
                {
                    cameraRotationTutorialPanel?.SetActive(false);
                    tutorialStage = TutorialStage.End;
                    endPanel?.SetActive(true);
                }
                break;
        }
    }

    void Finish(GameObject? panel, GameObject? handle)
    {
        panel?.SetActive(false);
        Child(handle, NotificationChildName)?.SetActive(false);
        // The learner is often still holding the handle when the stage ends. ShowHintWhileHeld is
        // not called for this handle in later stages, so a hint left on here would stay on.
        Child(handle, HintChildName)?.SetActive(false);
    }

    void Begin(TutorialStage stage, GameObject? panel, GameObject? handle)
    {
        tutorialStage = stage;
        panel?.SetActive(true);
        Child(handle, NotificationChildName)?.SetActive(true);
    }

    static void ShowHintWhileHeld(GameObject? handle, bool held)
    {
        var hint = Child(handle, HintChildName);
        // This runs every frame, so the object is switched only when its state differs from the
        // wanted one.
        if (hint != null && hint.activeSelf != held) hint.SetActive(held);
    }

    /// <summary>
    /// A null handle or a missing child gives null, which callers skip; that is how the camera
    /// stage can begin without a handle.
    /// </summary>
    static GameObject? Child(GameObject? handle, string name) => handle?.transform.Find(name)?.gameObject;

    /// <summary>Angle between two directions (degrees); 0 while either has near-zero length.</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        // The root of the multiplied squared lengths is the product of the two lengths, the
        // divisor that turns the dot product into a cosine.
        double product = Math.Sqrt((double)a.sqrMagnitude * b.sqrMagnitude);
        if (product < 1e-15) return 0f;
        // Rounding can push the quotient just past 1 for parallel vectors, and Acos would then
        // return NaN.
        double cos = Math.Clamp(Vector3.Dot(a, b) / product, -1.0, 1.0);
        return (float)(Math.Acos(cos) * 180.0 / Math.PI);
    }

    /// <summary>How far the roll has come down from <paramref name="startDegrees"/>: the signed shortest angle, −180..180.</summary>
    public static float RollDecreaseDegrees(float startDegrees, float currentDegrees)
    {
        // Repeat brings the difference into 0..360, which handles the jump at zero: from 10 to 350
        // is -340, which becomes 20, a decrease of 20. From 10 to 30 is -20, which becomes 340 and
        // then -20, so that direction does not pass the threshold.
        float d = Mathf.Repeat(startDegrees - currentDegrees, 360f);
        return d > 180f ? d - 360f : d;
    }
}
