using Engine;

namespace Trainer.Games;

/// <summary>Hides its object when the scene starts: a game's reference objects are templates, not shown themselves.</summary>
public class HideOnSceneStart : MonoBehaviour
{
    private void Start() => gameObject.SetActive(false);
}
