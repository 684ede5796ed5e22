using Engine;

namespace Trainer.Mannequin.Setup;

/// <summary>Keeps the virtual probe on the right-hand controller at the uniform scale it started with.</summary>
public sealed class FollowHand : MonoBehaviour
{
    public Transform? RightHand;
    public float initScale;

    void Start() => initScale = transform.localScale.x;

    void Update()
    {
        transform.localScale = new Vector3(initScale, initScale, initScale);
        if (RightHand == null) return;
        transform.SetPositionAndRotation(RightHand.position, RightHand.rotation);
    }
}
