using Engine;

namespace Trainer.Mannequin.Setup;

/// <summary>
/// The controller pointer's tip: touching a panel's handles picks the panel to move ("moveable"), turn
/// ("rotateRight", "rotateLeft") or resize ("scaleable"); the Change operations then apply the tip's movement.
/// The handles sit two levels under their panel (panel / handles / handle).
/// </summary>
public sealed class ControlScreens : MonoBehaviour
{
    public const string MoveableTag = "moveable", RotateRightTag = "rotateRight", RotateLeftTag = "rotateLeft", ScaleableTag = "scaleable";

    public Transform? screenToMove, screenToRotate, screenToScale;
    public bool rotateLeft, rotateRight;
    public int rotationDegree = 10;
    public float scaleFactor = 0.01f;
    public Vector3 previousLaserPosition;
    public float previousYPosition;
    public Transform? smartTV, tutorialScreen, startButton;

    public void OnTriggerEnter(Collider other)
    {
        var touched = other.transform;
        switch (other.gameObject.tag)
        {
            case MoveableTag:
                previousLaserPosition = transform.position;
                screenToMove = Grandparent(touched);
                break;
            case RotateRightTag:
                rotateRight = true;
                screenToRotate = Grandparent(touched);
                break;
            case RotateLeftTag:
                rotateLeft = true;
                screenToRotate = Grandparent(touched);
                break;
            case ScaleableTag:
                previousYPosition = transform.position.y;
                screenToScale = Grandparent(touched);
                break;
        }
    }

    public void OnTriggerStay(Collider other)
    {
        var tag = other.gameObject.tag;
        if (tag == MoveableTag && screenToMove == null) screenToMove = other.transform;
        if ((tag == RotateRightTag || tag == RotateLeftTag) && !rotateLeft && !rotateRight)
        {
            rotateRight = tag == RotateRightTag;
            rotateLeft = tag == RotateLeftTag;
            screenToRotate = other.transform.parent;
        }
    }

    /// <summary>Leaving a handle lets go of its panel.</summary>
    public void OnTriggerExit(Collider other)
    {
        screenToMove = screenToRotate = screenToScale = null;
        rotateLeft = rotateRight = false;
    }

    static Transform? Grandparent(Transform t) => t.parent?.parent;

    /// <summary>Moves the panel by the tip's movement within the panel's plane.</summary>
    public void ChangeScreenPosition()
    {
        if (screenToMove == null) return;
        var tip = transform.position;
        var moved = tip - previousLaserPosition;
        if (moved.sqrMagnitude < 1e-10f) return;
        var forward = screenToMove.forward;
        var right = Vector3.Cross(forward, Vector3.up).normalized;
        var up = Vector3.Cross(right, forward).normalized;
        screenToMove.position += right * Vector3.Dot(moved, right) + up * Vector3.Dot(moved, up);
        previousLaserPosition = tip;
    }

    /// <summary>Turns the panel about the vertical by <see cref="rotationDegree"/> (right adds, left subtracts).</summary>
    public void ChangeRotation()
    {
        if (screenToRotate == null || (!rotateLeft && !rotateRight)) return;
        var angles = screenToRotate.eulerAngles;
        angles.y += rotateRight ? rotationDegree : -rotationDegree;
        screenToRotate.eulerAngles = angles;
    }

    /// <summary>
    /// Grows the panel as the tip rises and shrinks it as the tip falls; a panel of no height only grows, and no
    /// scale goes below zero (a negative one would show the panel mirrored).
    /// </summary>
    public void ChangeScale()
    {
        if (screenToScale == null) return;
        float d = transform.position.y - previousYPosition;
        if (d == 0 || (screenToScale.localScale.y <= 0 && d <= 0)) return;
        var step = d * scaleFactor;
        var s = screenToScale.localScale;
        screenToScale.localScale = new Vector3(Mathf.Max(0, s.x + step), Mathf.Max(0, s.y + step), Mathf.Max(0, s.z + step));
        previousYPosition = transform.position.y;
    }

    public void SetScreenInfo() => PanelPlacement.WriteAll(smartTV, tutorialScreen, startButton);
}
