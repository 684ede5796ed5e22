using Engine;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// Keeps the drawn probe's head as long as the face of the probe's transducer (a small phased array, a wide
/// convex array), with the orientation marker at the head's left end.
/// </summary>
public sealed class ProbeFootprint : MonoBehaviour
{
    /// <summary>Gap between the head's left end and the marker's centre.</summary>
    public const float MarkerGapMm = 2f;

    public UltrasoundProbe? probe;
    public Transform? head, marker;
    /// <summary>Length of the head's mesh along the probe's x axis before scaling.</summary>
    public float meshLengthMm = 1f;

    TransducerType? shown;

    void LateUpdate()
    {
        if (probe == null || probe.transducer == shown) return;
        shown = probe.transducer;
        var footprint = Transducer.Of(probe.transducer).footprintMm;
        if (head != null) head.localScale = new Vector3(footprint / meshLengthMm, 1f, 1f);
        if (marker != null)
        {
            var at = marker.localPosition;
            marker.localPosition = new Vector3(-footprint / 2 - MarkerGapMm, at.y, at.z);
        }
    }
}
