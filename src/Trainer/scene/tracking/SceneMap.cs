using System.Collections;
using Engine;
using Trainer.App;

namespace Trainer.SceneControl;

/// <summary>
/// Anchors the probe to a fixed holder in the desktop build: while <see cref="lockProbePosition"/> is set the
/// probe sits at the holder's origin with its rotation, and the hand-following of the headset build is off.
/// </summary>
public sealed class SceneMap : MonoBehaviour
{
    public static SceneMap? instance { get => Shared.instance; set => Shared.instance = value; }

    static SharedState Shared => EngineContext.Current.State<SharedState>();

    sealed class SharedState
    {
        public SceneMap? instance;
    }

    public Transform? AR_ProbeParent;
    public bool lockProbePosition;
    public GameObject? ultrasoundProbe;
    public GameObject?[] OVR_Objects = Array.Empty<GameObject?>();
    public GameObject? Tutorial;

    /// <summary>The probe's hand-following component of the headset build (none on a plain desktop).</summary>
    public Behaviour? handFollower;

    /// <summary>Shows the mannequin set-up's objects; wired by the mannequin set-up when the scene has one.</summary>
    public Action? showMannequinSetup;

    void Awake()
    {
        instance ??= this;
        DeviceManager.instance?.InitSceneMap(this);
    }

    public void SetupDesktopView(Transform probeParent)
    {
        AR_ProbeParent = probeParent;
        lockProbePosition = true;
        foreach (var o in OVR_Objects) o?.SetActive(false);
        StartCoroutine(DesktopSetup());
    }

    IEnumerator DesktopSetup()
    {
        for (int wait = 1; wait <= 6; wait++)
        {
            yield return new WaitForEndOfFrame();
            if (wait == 2) showMannequinSetup?.Invoke();
            else if (wait == 4) Tutorial?.SetActive(true);
            else if (wait == 6) Tutorial?.SetActive(false);
        }
    }

    void Update()
    {
        if (!lockProbePosition || ultrasoundProbe == null) return;
        var probe = ultrasoundProbe.transform;
        probe.SetParent(AR_ProbeParent, false);
        probe.localPosition = Vector3.zero;
        probe.localRotation = Quaternion.identity;
        if (handFollower != null && handFollower.enabled) handFollower.enabled = false;
    }
}
