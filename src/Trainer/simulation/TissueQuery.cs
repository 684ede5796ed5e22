using Engine;

namespace Trainer.Simulation;

/// <summary>Marks an object that asks about tissues; it only holds the simulator.</summary>
public class TissueQuery : MonoBehaviour
{
    public UltrasoundSimulator? ultrasoundSimulator;

    private void Start() => ultrasoundSimulator = FindObjectOfType<UltrasoundSimulator>();
}
