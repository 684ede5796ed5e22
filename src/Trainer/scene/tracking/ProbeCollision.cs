using Engine;

namespace Trainer.SceneControl;

/// <summary>
/// Lifts the probe back onto a surface it has sunk into: a ray from <see cref="sphere"/>, one unit above the
/// probe, straight down and at most <see cref="rayDistance"/> long; on a hit the probe takes the hit's height.
/// </summary>
public sealed class ProbeCollision : MonoBehaviour
{
    public RaycastHit hit;
    public float rayDistance = 1f;
    public Transform? probTransform;
    public Transform? sphere;
    public int layerMask = Physics.DefaultRaycastLayers;
    public Vector3 dir;

    void Update()
    {
        if (probTransform == null || sphere == null) return;
        var probe = probTransform.position;
        sphere.position = probe + Vector3.up;
        dir = probe + 1000f * Vector3.down;
        if (!Physics.Raycast(sphere.position, Vector3.down, out hit, rayDistance, layerMask)) return;
        probTransform.position = new Vector3(probe.x, hit.point.y, probe.z);
    }
}
