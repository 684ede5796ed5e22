using Engine;
using Trainer.Simulation;

namespace Trainer.Mannequin.Room;

/// <summary>The smart screen's face: shows the simulator's sonogram as it is drawn.</summary>
public sealed class SonogramScreen : MonoBehaviour
{
    public UltrasoundSimulator? simulator;
    public Renderer? face;

    void LateUpdate()
    {
        if (simulator?.sonogramTexture is { } texture && face?.material is { } material && material.mainTexture != texture)
            material.mainTexture = texture;
    }
}
