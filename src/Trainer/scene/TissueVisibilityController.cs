using Engine;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>On a toggle named like a tissue group: shows or hides every group of that name.</summary>
public sealed class TissueVisibilityController : MonoBehaviour
{
    public const string TissuesRootName = "Tissues with Skin(Clone)";

    public void OnToggle(bool value)
    {
        var root = GameObject.Find(TissuesRootName);
        if (root == null) return;
        foreach (var group in root.GetComponentsInChildren<TissueGroup>(true))
            if (group.gameObject.name == gameObject.name) group.gameObject.SetActive(value);
    }
}
