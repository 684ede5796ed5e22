using Engine;

namespace Trainer.SceneControl;

/// <summary>
/// Tells the cross-section shader of one object's materials which side of the probe plane stays visible.
/// The plane itself reaches the shader through the scene's global clip plane (see <see cref="CrossSectionSetup"/>).
/// </summary>
public sealed class ClippingPlane : MonoBehaviour
{
    public const string InverseProperty = "_inverse";

    public Material[] materials = Array.Empty<Material>();
    public Transform? p;
    public float sign = 1;

    void Update()
    {
        if (p == null) return;
        float inverse = sign > 0 ? 1 : 0;
        foreach (var material in materials) material?.SetFloat(InverseProperty, inverse);
    }
}
