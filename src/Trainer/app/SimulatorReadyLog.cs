using Engine;
using Engine.UI;
using Trainer.SceneControl;

namespace Trainer.App;

/// <summary>
/// Writes one log line once the simulator screen has laid out its first frames: where the probe's move handle
/// is on the screen (pixels, origin bottom-left). Scripts that drive the window read it.
/// </summary>
public sealed class SimulatorReadyLog : MonoBehaviour
{
    public const string Prefix = "simulator ready: move handle at ";
    const int FramesBeforeLog = 3;

    public Visualizer? visualizer;
    int frames;

    void LateUpdate()
    {
        if (++frames != FramesBeforeLog || visualizer?.probeHandlerImagePosition == null) return;
        var centre = visualizer.probeHandlerImagePosition.GetScreenRect().center;
        Debug.Log($"{Prefix}{Mathf.RoundToInt(centre.x)} {Mathf.RoundToInt(centre.y)}");
        enabled = false;
    }
}
