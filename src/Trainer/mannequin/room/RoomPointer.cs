using Engine;
using Trainer.Mannequin.Setup;
using Trainer.Mannequin.Xr;

namespace Trainer.Mannequin.Room;

/// <summary>
/// The right controller's laser. Its tip (with <see cref="ControlScreens"/>) sits where the ray meets a panel
/// handle or a room button. Pulling the trigger on a handle takes hold of its panel: a turn handle turns it once,
/// a move or resize handle follows the tip (kept at the distance it was taken at) until the trigger is let go,
/// when the placement is stored. Pulling it on a room button presses the button.
/// </summary>
public sealed class RoomPointer : MonoBehaviour
{
    public IXrRig? rig;
    public ControlScreens? tip;
    public LineRenderer? laser;
    public int layerMask = 1;
    public float reachMm = SimulatedXrRig.PointerReachMm;

    /// <summary>The handle held with the trigger (null when none).</summary>
    public Collider? held;
    float heldDistance;

    void Update()
    {
        if (rig == null || tip == null) return;
        var ray = rig.pointer;
        bool hit = Physics.Raycast(ray, out var hitInfo, reachMm, layerMask);
        if (held != null)
        {
            tip.transform.position = ray.origin + ray.direction * heldDistance;
            tip.OnTriggerStay(held);
            tip.ChangeScreenPosition();
            tip.ChangeScale();
            if (!rig.GetButton(XrButton.Trigger)) LetGo();
        }
        else
        {
            tip.transform.position = hit ? hitInfo.point : ray.origin + ray.direction * reachMm;
            if (hit && rig.GetButtonDown(XrButton.Trigger)) Take(hitInfo.collider!, hitInfo.distance);
        }
        DrawLaser(ray.origin, tip.transform.position);
    }

    void Take(Collider collider, float distance)
    {
        if (collider.GetComponent<RoomButton>() is { } button)
        {
            button.Press();
            return;
        }
        if (string.IsNullOrEmpty(collider.gameObject.tag)) return;
        tip!.OnTriggerEnter(collider);
        if (tip.rotateLeft || tip.rotateRight)
        {
            tip.ChangeRotation();
            tip.OnTriggerExit(collider);
            tip.SetScreenInfo();
            return;
        }
        held = collider;
        heldDistance = distance;
    }

    void LetGo()
    {
        tip!.OnTriggerExit(held!);
        tip.SetScreenInfo();
        held = null;
    }

    void DrawLaser(Vector3 from, Vector3 to)
    {
        if (laser == null) return;
        laser.positionCount = 2;
        laser.SetPositions([from + (to - from).normalized * 150, to]);
    }
}
