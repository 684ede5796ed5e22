using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.SceneControl;

/// <summary>Shows the cross-section cycle on its button: the disc lights while cut, the caption names the side kept.</summary>
public sealed class CrossSectionButtonState : MonoBehaviour
{
    public Visualizer? visualizer;
    public Image? disc;
    public Text? caption;

    /// <summary>The caption for a state of the cycle.</summary>
    public static string CaptionFor(bool enabled, bool positiveDirection) =>
        !enabled ? "Cut" : positiveDirection ? "Cut: A" : "Cut: B";

    void LateUpdate()
    {
        if (visualizer == null) return;
        bool on = visualizer.isCrossSectionsEnabled;
        if (disc != null) disc.color = on ? Theme.Accent : Theme.SurfaceRaised;
        if (caption != null) caption.text = CaptionFor(on, visualizer.positiveDirection);
    }
}
