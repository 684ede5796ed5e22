using Engine;

namespace Trainer.SceneControl;

/// <summary>Marks the root object of a named group of tissues that the tissue panel can show or hide.</summary>
public sealed class TissueGroup : MonoBehaviour
{
}
