/*
 * Runs the mannequin set-up scene in two phases. On start the guide is hidden and the stored panel
 * placement is applied before the model and smart screen are shown. BeginSetup later hides those
 * again, puts the guide's objects at their start and sets runningSetup, which lets Update advance
 * mainTimer and pick the action for the current time slot. The remaining public methods switch
 * parts of the scene on and off, and several record the phase in stateNum for GetStateNum to
 * report.
 */
using Engine;
using Engine.UI;

namespace Trainer.Mannequin.Setup;

/// <summary>
/// The mannequin set-up guide: when the scene starts it puts the panels at their stored placement; the guide
/// (<see cref="BeginSetup"/>) then animates the controller models through a fixed timetable of
/// <see cref="mainTimer"/> that shows how to set the mannequin and the controllers up.
/// </summary>
public sealed class SetupManager : MonoBehaviour
{
    public const string SetUpText = "SETUP YOUR\nMANNIKIN", PickUpText = "PICK UP\nCONTROLLERS",
        PlaceText = "PLACE CONTROLLERS\nON THE MANNIKIN", TriggersText = "HOLD DOWN\nBOTH TRIGGERS";
    public const string TriggerPullState = "TriggerPull.001";
    public const int GuideShowing = 0, PanelsPlaced = 1, GuideHidden = 10;

    public bool runningSetup;
    public GameObject? smartTV;
    public GameObject? modelObj;
    public SnapModel? snapModel;
    public Vector3 smartTVPositionOffset, smartTVRotationOffset;
    public GameObject? displayHolder;
    public int stateNum;
    public Quaternion guideQuaternion2 = Quaternion.identity;
    /// <summary>
    /// Speeds here are per second: rotSmooth is in degrees, so 45 over the two-second turning slot
    /// gives at most 90 degrees. controlAnimRate is the share of the marker-to-marker distance
    /// covered each second, so 0.5 needs two seconds, the length of a sliding slot. Changing either
    /// means checking the slot lengths in Update.
    /// </summary>
    public float displayMoveSpeed = 1;
    public float rotSmooth = 45;
    public float controlAnimRate = 0.5f;
    public float snapDist = 0.1f;
    public float mainTimer;
    public Transform? lControlObj, lControlStartObj, lControlMidObj, lControlEndObj;
    public Transform? rControlObj, rControlStartObj, rControlMidObj, rControlEndObj;
    public GameObject? handModelL, handModelR;
    public Text? floatingText;
    public GameObject? startButtonObj;
    /// <summary>The tutorial screen of the current platform (the PC's or the head-set's).</summary>
    public GameObject? tutorialScreen;
    /// <summary>Marker point A on the model: where the smart screen sits once the panels are placed.</summary>
    public Transform? modelMarkerA;
    public Vector3 initialDisplayHolderPosition;
    public Vector3 smartScreenInitialPosVector3, smartScreenInitialEulerAngles;
    public Vector3 startBtnInitialPosVector3, startBtnInitialEulerAngles;
    public CanvasGroup? tutorialPCCanvas, UltrasoundPCCanvas;
    public Camera? pcBodyCamera;

    /// <summary>
    /// Keeps the trigger animation from being started again on each frame of its slot; BeginSetup
    /// clears it so that a restarted guide plays it once more.
    /// </summary>
    bool triggersShown;

    void Start()
    {
        // The panels are hidden while they are placed, so they first appear at their stored
        // position. The start button stays hidden at the end, and stateNum is left at GuideHidden.
        runningSetup = false;
        HideGuide();
        startButtonObj?.SetActive(false);
        HideScanner();
        tutorialScreen?.SetActive(false);
        ApplySavedPlacement();
        tutorialScreen?.SetActive(true);
        ShowModel();
        ShowScanner();
    }

    /// <summary>The stored panel placement; the tutorial screen defaults to the start button's placement.</summary>
    void ApplySavedPlacement()
    {
        if (smartTV != null)
        {
            smartTV.transform.localPosition = PanelPlacement.Read(PanelPlacement.SmartScreen, PanelPlacement.Position, smartScreenInitialPosVector3);
            smartTV.transform.localEulerAngles = PanelPlacement.Read(PanelPlacement.SmartScreen, PanelPlacement.Rotation, smartScreenInitialEulerAngles);
        }
        if (startButtonObj != null)
        {
            startButtonObj.transform.localPosition = PanelPlacement.Read(PanelPlacement.StartButton, PanelPlacement.Position, startBtnInitialPosVector3);
            startButtonObj.transform.localEulerAngles = PanelPlacement.Read(PanelPlacement.StartButton, PanelPlacement.Rotation, startBtnInitialEulerAngles);
        }
        // This block must follow the start button's: its defaults are read from the button's
        // transform, which by then holds the stored placement. With nothing stored for the
        // tutorial screen, it lands where the button is.
        if (tutorialScreen != null && startButtonObj != null)
        {
            tutorialScreen.transform.localPosition = PanelPlacement.Read(PanelPlacement.TutorialScreen, PanelPlacement.Position, startButtonObj.transform.localPosition);
            tutorialScreen.transform.localEulerAngles = PanelPlacement.Read(PanelPlacement.TutorialScreen, PanelPlacement.Rotation, startButtonObj.transform.localEulerAngles);
        }
    }

    public void BeginSetup()
    {
        HideModel();
        HideScanner();
        startButtonObj?.SetActive(false);
        tutorialScreen?.SetActive(false);
        stateNum = GuideShowing;
        displayHolder?.SetActive(true);
        floatingText?.gameObject.SetActive(true);
        handModelL?.SetActive(false);
        handModelR?.SetActive(false);
        triggersShown = false;
        // The controllers go back to their start markers because MoveToward adds to the current
        // position; a restart halfway through would otherwise begin the slide from the wrong
        // place.
        if (displayHolder != null) displayHolder.transform.position = initialDisplayHolderPosition;
        if (lControlObj != null && lControlStartObj != null) lControlObj.position = lControlStartObj.position;
        if (rControlObj != null && rControlStartObj != null) rControlObj.position = rControlStartObj.position;
        // The timer is zeroed before the flag lets Update run, so the first slot gets its full
        // length.
        mainTimer = 0;
        runningSetup = true;
    }

    void Update()
    {
        if (!runningSetup) return;
        // The O key restarts the guide only while it is running, because the check above returns
        // first. The return leaves the timer at zero for this frame.
        if (Input.GetKeyDown(KeyCode.O))
        {
            BeginSetup();
            return;
        }
        float dt = Time.deltaTime;
        mainTimer += dt;
        float t = mainTimer;
        // Each branch relies on the earlier ones having failed, so the slots must stay in
        // ascending order, with the upper bound included: t = 4 still slides, t = 4.01 puts the
        // controllers on the middle markers. After 18 seconds no branch matches, and the last text
        // and poses remain.
        if (t <= 2) SetText(SetUpText);
        else if (t <= 4)
        {
            SetText(PickUpText);
            MoveToward(lControlObj, lControlStartObj, lControlMidObj, dt);
            MoveToward(rControlObj, rControlStartObj, rControlMidObj, dt);
        }
        else if (t <= 6)
        {
            // Sets the exact marker position, removing whatever the frame-by-frame slide left
            // over, so that the next slide starts from the middle marker.
            PutOn(lControlObj, lControlMidObj);
            PutOn(rControlObj, rControlMidObj);
        }
        else if (t <= 8)
        {
            SetText(PlaceText);
            MoveToward(lControlObj, lControlMidObj, lControlEndObj, dt);
        }
        else if (t <= 10) MoveToward(rControlObj, rControlMidObj, rControlEndObj, dt);
        else if (t <= 12) PutOn(rControlObj, rControlEndObj);
        else if (t <= 14)
        {
            // RotateTowards stops at the target rotation, so a turn finished early simply holds
            // for the rest of the slot.
            if (displayHolder != null)
                displayHolder.transform.rotation = Quaternion.RotateTowards(displayHolder.transform.rotation, guideQuaternion2, rotSmooth * dt);
        }
        else if (t <= 18)
        {
            SetText(TriggersText);
            if (!triggersShown) ShowTriggerPull();
        }
    }

    void SetText(string text)
    {
        if (floatingText != null) floatingText.text = text;
    }

    /// <summary>One frame of a controller model's slide from one marker toward the next; close enough, it is put on it.</summary>
    void MoveToward(Transform? controller, Transform? from, Transform? to, float dt)
    {
        if (controller == null || from == null || to == null) return;
        // The step is taken from the distance between the markers, not from the distance left, so
        // the speed is constant. With markers 1 unit apart, a rate of 0.5 and dt = 0.02, each
        // frame moves 0.01; with snapDist 0.1 the controller is put on the marker once it is
        // nearer than 0.001.
        controller.position += dt * controlAnimRate * (to.position - from.position);
        if ((to.position - controller.position).magnitude < controlAnimRate * snapDist * dt) controller.position = to.position;
    }

    static void PutOn(Transform? controller, Transform? marker)
    {
        if (controller != null && marker != null) controller.position = marker.position;
    }

    void ShowTriggerPull()
    {
        // Set before the loop, so a missing hand model is not looked for again on later frames.
        // Each hand is activated before its animator is told to play, since BeginSetup left it
        // inactive.
        triggersShown = true;
        foreach (var hand in new[] { handModelL, handModelR })
        {
            if (hand == null) continue;
            hand.SetActive(true);
            hand.GetComponent<Animator>()?.Play(TriggerPullState);
        }
    }

    /// <summary>Puts the smart screen at marker A of the model, moved and turned by the offsets in its own axes.</summary>
    public void ShowObjects()
    {
        if (smartTV != null && modelMarkerA != null)
        {
            var screen = smartTV.transform;
            // Order matters: the screen takes the marker's rotation first, so the position offset
            // runs along the marker's axes, and the rotation offset comes last, so it does not
            // bend the direction of that move.
            screen.SetPositionAndRotation(modelMarkerA.position, modelMarkerA.rotation);
            screen.Translate(smartTVPositionOffset, Space.Self);
            screen.Rotate(smartTVRotationOffset, Space.Self);
        }
        // The state changes even when the screen or the marker is missing and nothing was moved.
        stateNum = PanelsPlaced;
    }

    public void ResetGuide()
    {
        HideModel();
        HideScanner();
        ShowGuide();
    }

    public void HideGuide()
    {
        floatingText?.gameObject.SetActive(false);
        displayHolder?.SetActive(false);
        stateNum = GuideHidden;
    }

    /// <summary>
    /// Only shows the guide's objects and sets the state; the timer and runningSetup are untouched,
    /// so playing the timetable from its start takes BeginSetup.
    /// </summary>
    public void ShowGuide()
    {
        floatingText?.gameObject.SetActive(true);
        displayHolder?.SetActive(true);
        stateNum = GuideShowing;
    }

    public void ShowModel() => modelObj?.SetActive(true);
    public void HideModel() => modelObj?.SetActive(false);
    public void ShowScanner() => smartTV?.SetActive(true);
    public void HideScanner() => smartTV?.SetActive(false);

    /// <summary>
    /// The two canvases are given opposite states, so one shows at a time; the body camera runs
    /// only with the ultrasound canvas.
    /// </summary>
    public void SwitchPCCanvas(bool toUltrasound)
    {
        SetCanvas(tutorialPCCanvas, !toUltrasound);
        SetCanvas(UltrasoundPCCanvas, toUltrasound);
        if (pcBodyCamera != null) pcBodyCamera.enabled = toUltrasound;
    }

    static void SetCanvas(CanvasGroup? group, bool on)
    {
        if (group == null) return;
        // All three change together: alpha alone would leave an invisible canvas still taking
        // clicks meant for the other one.
        group.alpha = on ? 1 : 0;
        group.interactable = on;
        group.blocksRaycasts = on;
    }

    public int GetStateNum() => stateNum;
}
