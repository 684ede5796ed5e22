/*
 * Switches the probe between gyro, tracked-object and ordinary control, and keeps the simulator
 * and AR buttons in step with the mode. Starting AR control turns the simulator off at once,
 * unless a paired device moves the probe, and raises the tracking flag only after a delay. Pausing
 * and resuming change a separate flag at once and swap the start and pause buttons after the same
 * delay; stopping acts immediately. The tracking setups are instances made from prefabs, replaced
 * independently of these mode flags.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;

namespace Trainer.SceneControl;

public sealed partial class Visualizer
{
    static readonly Color GyroOnColor = new(1, 1, 1, 1);
    static readonly Color GyroOffColor = new(1, 1, 1, 0.2f);

    /// <summary>The AR probe mode is running: a tracked object stands for the probe.</summary>
    public bool useTrackerBasedProbeControl { get; private set; }

    /// <summary>
    /// Set only while AR mode is paused; useTrackerBasedProbeControl stays true meanwhile, so code
    /// that needs to know whether tracking is live has to look at both.
    /// </summary>
    public bool isArModePaused;
    public GameObject? cubeTrackingSetupPrefab;
    public GameObject? phasedArrayTrackingSetupPrefab;
    public GameObject? cubeTrackingSetup;
    public GameObject? needleTrackingSetupPrefab;
    public GameObject? needleTrackingSetup;

    /// <summary>
    /// A paired device (a phone) moves the probe, so the sonogram must keep following it: gyro mode then does
    /// not suspend the simulator's update and the AR probe mode leaves the simulator on.
    /// </summary>
    public bool probeFollowsPairedDevice
    {
        get => followsPairedDevice;
        set
        {
            // Clearing the value leaves the simulator as it is; only pairing during a running AR
            // mode switches it on.
            followsPairedDevice = value;
            // A phone paired while the AR probe mode runs needs the simulator that the mode switched off.
            if (value && useTrackerBasedProbeControl) SetSimulatorOn(true);
        }
    }

    bool followsPairedDevice;

    /// <summary>
    /// Seconds, read afresh at each use: a ButtonPressDelay of 0.2 gives 0.3.
    /// </summary>
    static float ArModeDelay => GlobalSettings.ButtonPressDelay * 1.5f;

    void Awake() => Input.gyro.enabled = true;

    /// <summary>
    /// Turning gyro mode on also locks the screen to portrait, and turning it off lets the screen
    /// rotate again.
    /// </summary>
    public void SetGyroTouchEnabled(bool enabled)
    {
        useGyroBasedProbeControl = enabled;
        if (enabled)
        {
            Screen.orientation = ScreenOrientation.Portrait;
            sceneOptions?.gyroTouchPanel?.SetActive(true);
        }
        else
        {
            Screen.orientation = ScreenOrientation.AutoRotation;
            sceneOptions?.arModePanel?.SetActive(false);
        }
    }

    /// <summary>Flips gyro mode; the screen orientation stays as it is.</summary>
    public void ToggleGyroBasedProbeControl()
    {
        useGyroBasedProbeControl = !useGyroBasedProbeControl;
        var image = sceneOptions?.gyroButton?.transform.Find("Icon")?.GetComponent<Image>();
        if (image != null) image.color = useGyroBasedProbeControl ? GyroOnColor : GyroOffColor;
        sceneOptions?.arModePanel?.SetActive(useGyroBasedProbeControl);
    }

    /// <summary>
    /// One button serves both cases: after a pause the mode is still running, so only the pause is
    /// lifted and the simulator is not touched.
    /// </summary>
    public void TrackingStartButtonClicked()
    {
        if (isArModePaused) ResumeArMode();
        else SetTrackingBasedProbeControlEnabledWithDelay();
    }

    public void SetTrackingBasedProbeControlEnabledWithDelay()
    {
        if (!probeFollowsPairedDevice) SetSimulatorOn(false);
        Invoke(nameof(DoSetTrackingBasedProbeControlEnabled), ArModeDelay);
    }

    /// <summary>
    /// Runs through Invoke by name, so it has to stay a method without parameters. The stop button
    /// becomes usable only here, once the mode is really on.
    /// </summary>
    public void DoSetTrackingBasedProbeControlEnabled()
    {
        SetTrackingBasedProbeControlEnabled(true);
        SetInteractable(sceneOptions?.arTrackingStopButton, true);
    }

    public void SetTrackingBasedProbeControlEnabled(bool value)
    {
        // Switching on needs nothing but the flag, since the delayed start has already dealt with
        // the simulator; the rest of the method undoes the mode.
        useTrackerBasedProbeControl = value;
        if (value) return;
        SetSimulatorOn(true);
        isArModePaused = false;
        SetInteractable(sceneOptions?.arTrackingStopButton, false);
        sceneOptions?.arTrackingPauseButton?.gameObject.SetActive(false);
    }

    public void PauseArMode()
    {
        isArModePaused = true;
        Invoke(nameof(DoShowStartButton), ArModeDelay);
    }

    public void ResumeArMode()
    {
        isArModePaused = false;
        Invoke(nameof(DoShowPauseButton), ArModeDelay);
    }

    public void DoShowStartButton()
    {
        ShowInteractable(sceneOptions?.arTrackingStartButton);
        sceneOptions?.arTrackingPauseButton?.gameObject.SetActive(false);
    }

    public void DoShowPauseButton()
    {
        ShowInteractable(sceneOptions?.arTrackingPauseButton);
        sceneOptions?.arTrackingStartButton?.gameObject.SetActive(false);
    }

    public void ResetArMode()
    {
        // Tracking ends first, which brings the simulator back, and then the probe is seated on
        // the skin with zero tilt.
        SetTrackingBasedProbeControlEnabled(false);
        InitProbe();
        sceneOptions?.arTrackingStartButton?.gameObject.SetActive(true);
    }

    public void SetArProbeSetup(ArProbeType arProbeType)
    {
        // Stored before the call below, which reads it to choose the prefab.
        GlobalSettings.arProbeType = arProbeType;
        SetCubeTrackingEnabled(true);
    }

    public void SetCubeTrackingEnabled(bool value)
    {
        // The old instance goes first, so changing the probe type never leaves two setups in the
        // scene. A type without a prefab ends with none.
        if (cubeTrackingSetup != null) Destroy(cubeTrackingSetup);
        cubeTrackingSetup = null;
        if (!value) return;
        var template = GlobalSettings.arProbeType switch
        {
            ArProbeType.Basic or ArProbeType.BasicUpsideDown => cubeTrackingSetupPrefab,
            ArProbeType.PhasedArray => phasedArrayTrackingSetupPrefab,
            _ => null,
        };
        if (template != null) cubeTrackingSetup = Instantiate(template);
    }

    public void SetNeedleTrackingEnabled(bool value)
    {
        if (needleTrackingSetup != null) Destroy(needleTrackingSetup);
        needleTrackingSetup = null;
        if (value && needleTrackingSetupPrefab != null) needleTrackingSetup = Instantiate(needleTrackingSetupPrefab);
    }

    void SetSimulatorOn(bool on)
    {
        // The reference is kept from the first search because a search by type skips inactive
        // objects, so a simulator switched off here could not be found again to switch it on.
        var simulator = ultrasoundSimulator ??= FindObjectOfType<Simulation.UltrasoundSimulator>();
        simulator?.gameObject.SetActive(on);
    }

    static void SetInteractable(Button? button, bool value)
    {
        if (button != null) button.interactable = value;
    }

    static void ShowInteractable(Button? button)
    {
        if (button == null) return;
        button.gameObject.SetActive(true);
        button.interactable = true;
    }
}
