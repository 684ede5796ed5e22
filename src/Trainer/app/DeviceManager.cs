/*
 * Shows and hides a scene's interface roots and cameras to suit the run's device. The run's device
 * and the first manager live in state held by the engine context, so every manager under that
 * context reads the same values. Awake claims the shared instance, then Start copies the device
 * and applies its layout, so runDevice must be set before Start runs.
 */
using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// Switches a scene between its desktop, phone and head-set set-ups. The device comes from the launch
/// options (--device); <see cref="instance"/> keeps the first manager of the run.
/// </summary>
public sealed class DeviceManager : MonoBehaviour
{
    public static DeviceManager? instance { get => Shared.instance; set => Shared.instance = value; }

    /// <summary>The device of this run, set once from the launch options.</summary>
    public static Device runDevice { get => Shared.runDevice; set => Shared.runDevice = value; }

    static SharedState Shared => EngineContext.Current.State<SharedState>();

    /// <summary>
    /// Held through the engine context instead of static fields, so a host with its own context has
    /// its own values; the device is Desktop until set.
    /// </summary>
    sealed class SharedState
    {
        public DeviceManager? instance;
        public Device runDevice = Device.Desktop;
    }

    public Device device;
    public Text? deviceLabel;
    public Transform? probeParent;
    public Camera? arCamera;
    public Camera? viewCamera;
    public Camera? uiCamera;
    public GameObject? phoneUI;
    public GameObject? phoneErrorPanel;
    public GameObject? desktopUI;

    void Awake()
    {
        // A later manager leaves the first one in place but still lays out its own scene.
        if (instance == null) instance = this;
    }

    void Start()
    {
        device = runDevice;
        if (deviceLabel != null) deviceLabel.text = device.ToString();
        var layout = device;
        // Only the layout falls back: the device field and the label keep showing Other while the
        // desktop screens are used.
        if (device == Device.Other && !SceneManager.IsSceneRegistered(SceneNames.UltrasoundSimulatorVr))
        {
            Debug.LogError($"The head-set scene \"{SceneNames.UltrasoundSimulatorVr}\" is not part of this build; the desktop screens stay.");
            layout = Device.Desktop;
        }
        switch (layout)
        {
            case Device.Desktop:
                phoneUI?.SetActive(false);
                desktopUI?.SetActive(true);
                SetCamera(arCamera, false);
                SetCamera(viewCamera, true);
                SetCamera(uiCamera, false);
                break;
            // The AR camera is not touched here, so it stays as the scene set it up.
            case Device.Phone:
                phoneUI?.SetActive(true);
                desktopUI?.SetActive(false);
                SetCamera(viewCamera, false);
                SetCamera(uiCamera, false);
                break;
            // Reached by Other when its scene is registered: everything is switched off before
            // that scene loads.
            default:
                phoneUI?.SetActive(false);
                desktopUI?.SetActive(false);
                SetCamera(arCamera, false);
                SetCamera(viewCamera, false);
                SetCamera(uiCamera, false);
                SceneManager.LoadScene(SceneNames.UltrasoundSimulatorVr);
                break;
        }
    }

    static void SetCamera(Camera? camera, bool on)
    {
        if (camera != null) camera.enabled = on;
    }

    public void SwapViewAndUiCameras()
    {
        // With one camera on and the other off, the two change places; when both are off, as after
        // the phone layout, the swap changes nothing.
        if (viewCamera == null || uiCamera == null) return;
        bool view = viewCamera.enabled;
        viewCamera.enabled = uiCamera.enabled;
        uiCamera.enabled = view;
    }

    /// <summary>On a desktop, anchors the scene map's probe to this scene's probe parent.</summary>
    public void InitSceneMap(SceneControl.SceneMap map)
    {
        if (runDevice == Device.Desktop && probeParent != null) map.SetupDesktopView(probeParent);
    }

    public void ShowNetworkError(bool show) => phoneErrorPanel?.SetActive(show);
}
