using Engine;

namespace Trainer.Mannequin.Xr;

/// <summary>Polls the rig first thing each frame and puts the head camera and the two controller objects at its poses.</summary>
public sealed class XrRigDriver : MonoBehaviour
{
    public IXrRig? rig;
    public Transform? head, leftHand, rightHand;

    void Update()
    {
        if (rig == null) return;
        rig.Poll(Time.deltaTime);
        Apply(head, rig.head);
        Apply(leftHand, rig.leftHand);
        Apply(rightHand, rig.rightHand);
    }

    static void Apply(Transform? target, XrPose pose) => target?.SetPositionAndRotation(pose.position, pose.rotation);
}
