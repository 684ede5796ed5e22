using Engine;

namespace Trainer.SceneControl;

/// <summary>Shows its first child while the screen is portrait and the probe is not steered by the gyroscope.</summary>
public sealed class LandscapeWarningPanel : MonoBehaviour
{
    public Visualizer? visualizer;

    void Update()
    {
        if (transform.childCount == 0) return;
        bool gyro = visualizer != null && visualizer.useGyroBasedProbeControl;
        bool show = ScreenX.GetScreenOrientation() == ScreenOrientationKind.Portrait && !gyro;
        var child = transform.GetChild(0).gameObject;
        if (child.activeSelf != show) child.SetActive(show);
    }
}
