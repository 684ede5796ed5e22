using Engine;

namespace Trainer.Simulation;

/// <summary>
/// The pivot object a moving tissue hangs under: it carries the tissue's pose, and remembers where the tissue sat
/// in its set before it moved (its local position and rotation then), so copies of a moving set can be moved too.
/// </summary>
public class MotionPivot : MonoBehaviour
{
    public Vector3 restPosition;
    public Quaternion restRotation = Quaternion.identity;
}
