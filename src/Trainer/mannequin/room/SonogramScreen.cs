using Engine;
using Trainer.Simulation;

namespace Trainer.Mannequin.Room;

/// <summary>The faces that show the simulator's sonogram as it is drawn (the smart screen's, the PC view's).</summary>
public sealed class SonogramScreen : MonoBehaviour
{
    public UltrasoundSimulator? simulator;
    public List<Renderer> faces = [];

    void LateUpdate()
    {
        if (simulator?.sonogramTexture is not { } texture) return;
        foreach (var face in faces)
            if (face.material is { } material && material.mainTexture != texture) material.mainTexture = texture;
    }
}
