/*
 * Pins down the transform maths and hierarchy rules: composing parent and child poses, converting
 * points between spaces, rotating, reparenting, ordering siblings and finding descendants by path.
 * Make builds the small trees and Near compares vectors with a tolerance, since rotations leave
 * rounding errors. The expected values rest on a convention in which a positive quarter turn about
 * Y takes +Z to +X. The host is created before each test, and its log is read where a refusal must
 * be reported.
 */
using Engine;

namespace Engine.Tests.Scene;

public class TransformTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Measures the length of the difference, so the tolerance bounds the distance between the
    /// vectors and not each component on its own.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        // Passing false keeps the local pose, so a new child sits at its parent's origin with the
        // parent's rotation and scale.
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void Position_ChildOfMovedRotatedScaledParent_ComposesTransforms()
    {
        var parent = Make("p");
        parent.position = new Vector3(1, 2, 3);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = Make("c", parent);
        child.localPosition = new Vector3(0, 0, 1);

        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the yaw of 90 turns
        // it to (2, 0, 0), and adding (1, 2, 3) gives (3, 2, 3).
        Near(new Vector3(3, 2, 3), child.position);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(1, 0, 0), child.forward);

        // The child's world position was read just above, so a value cached then and not
        // invalidated by the parent's move would show up here.
        parent.position = new Vector3(0, 0, 0);
        Near(new Vector3(2, 0, 0), child.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_WorldPositionStays_KeepsWorldOrLocalPose(bool worldPositionStays)
    {
        var parent = Make("p");
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 0, 90);
        var child = Make("c");
        child.position = new Vector3(1, 1, 1);

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.parent);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 1), child.position);
            // The child began with no rotation and must still have none in world space, although
            // its parent is turned by 90 about Z; undoing its rotation then leaves up unchanged.
            Near(Vector3.zero, (Quaternion.Inverse(child.rotation) * Vector3.up) - Vector3.up);
        }
        else
        {
            Near(new Vector3(1, 1, 1), child.localPosition);
            // The kept local point is turned to (-1, 1, 1) and moved by the parent to (9, 1, 1),
            // so the world position does change.
            Near(parent.TransformPoint(new Vector3(1, 1, 1)), child.position);
        }
    }

    [Fact]
    public void InverseTransformPoint_UndoesTransformPoint()
    {
        var t = Make("t");
        t.position = new Vector3(3, -2, 5);
        t.rotation = Quaternion.Euler(10, 20, 30);
        // Unequal scales with a rotation about three axes make the inverse sensitive to the order
        // of its steps; a uniform scale would hide a wrong order.
        t.localScale = new Vector3(1, 2, 3);
        var point = new Vector3(0.5f, 7, -1);

        Near(point, t.InverseTransformPoint(t.TransformPoint(point)));
        Near(point, t.InverseTransformDirection(t.TransformDirection(point)));
        Near(point, t.InverseTransformVector(t.TransformVector(point)));
    }

    [Fact]
    public void Rotate_SelfAndWorld_DifferUnderParentRotation()
    {
        var t = Make("t");
        t.rotation = Quaternion.Euler(90, 0, 0);
        t.Rotate(new Vector3(0, 90, 0), Space.World);
        // The pitch has already taken up to +Z, and a yaw about the world's Y then carries it to
        // +X.
        Near(new Vector3(1, 0, 0), t.up);

        var u = Make("u");
        u.rotation = Quaternion.Euler(90, 0, 0);
        u.Rotate(new Vector3(0, 90, 0), Space.Self);
        // In self space the yaw acts before the existing pitch: forward goes to +X, which the
        // pitch about X leaves alone.
        Near(new Vector3(1, 0, 0), u.forward);
    }

    [Fact]
    public void RotateAround_QuarterTurnAboutY_MovesAndTurns()
    {
        var t = Make("t");
        t.position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.zero, Vector3.up, 90);
        Near(new Vector3(0, 0, -1), t.position);
        // The object's own rotation turns along with its orbit, so forward moves from +Z to +X.
        Near(new Vector3(1, 0, 0), t.forward);
    }

    [Fact]
    public void LookAt_FacesTarget()
    {
        var t = Make("t");
        t.position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(0, 0, -5));
        Near(new Vector3(0, 0, -1), t.forward);
    }

    [Fact]
    public void SiblingIndex_FirstAndLast_ReorderChildren()
    {
        var parent = Make("p");
        var a = Make("a", parent);
        var b = Make("b", parent);
        var c = Make("c", parent);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, parent.Cast<Transform>().Select(t => t.name));
        c.SetAsLastSibling();
        // After c returns to the end the order is a, b, c; moving a to index 1 shifts b down to 0
        // and gives b, a, c.
        a.SetSiblingIndex(1);
        Assert.Equal(new[] { "b", "a", "c" }, parent.Cast<Transform>().Select(t => t.name));
        Assert.Equal(2, c.GetSiblingIndex());
        Assert.Same(b, parent.GetChild(0));
    }

    [Fact]
    public void Find_Path_FindsInactiveDescendants()
    {
        var root = Make("root");
        var panel = Make("Panel", root);
        var label = Make("Module Name", panel);
        // Switching off the middle of the path makes both Panel and the label inactive in the
        // hierarchy, yet the path lookup must still reach them.
        panel.gameObject.SetActive(false);
        Assert.Same(label, root.Find("Panel/Module Name"));
        Assert.Null(root.Find("Panel/Missing"));
        Assert.Same(root, label.root);
        Assert.True(label.IsChildOf(root));
        Assert.False(root.IsChildOf(label));
    }

    [Fact]
    public void SetParent_UnderOwnDescendant_IsRefused()
    {
        var a = Make("a");
        var b = Make("b", a);
        // Accepting this would make a loop of a and b, and a walk up the parents would never end.
        // The call leaves a at the root and logs an error.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Error);
    }

    [Fact]
    public void HasChanged_SetByMoveOfParent()
    {
        var parent = Make("p");
        var child = Make("c", parent);
        _ = child.position;
        // Cleared after the child is set up and read, so the flag seen below can come only from
        // the parent's move.
        child.hasChanged = false;
        parent.localPosition = new Vector3(1, 0, 0);
        Assert.True(child.hasChanged);
        Near(new Vector3(1, 0, 0), child.position);
    }

    [Fact]
    public void WorldToLocalMatrix_IsInverseOfLocalToWorld()
    {
        var t = Make("t");
        t.position = new Vector3(1, 2, 3);
        t.rotation = Quaternion.Euler(30, 40, 50);
        var m = t.localToWorldMatrix * t.worldToLocalMatrix;
        Near(new Vector3(4, 5, 6), m.MultiplyPoint3x4(new Vector3(4, 5, 6)));
    }
}
