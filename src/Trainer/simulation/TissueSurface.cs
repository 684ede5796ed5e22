using Engine;

namespace Trainer.Simulation;

/// <summary>Marks a tissue's surface object; it has no behaviour.</summary>
public class TissueSurface : MonoBehaviour
{
}
