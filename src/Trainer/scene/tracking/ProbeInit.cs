using Engine;

namespace Trainer.SceneControl;

/// <summary>Lets the probe follow the hand for the first <see cref="InitTimer"/> seconds only, then switches the following off.</summary>
public sealed class ProbeInit : MonoBehaviour
{
    public bool InitOnce;
    public float InitTimer = 1f;

    /// <summary>The hand-following component on the same object.</summary>
    public Behaviour? handFollower;

    void Update()
    {
        if (InitOnce)
        {
            enabled = false;
            return;
        }
        InitTimer -= Time.deltaTime;
        if (InitTimer > 0) return;
        InitOnce = true;
        if (handFollower != null) handFollower.enabled = false;
    }
}
