namespace Engine.UI;

/// <summary>
/// The state of one pointer as the event system routes it: positions in screen pixels (y up), the objects it
/// is over, pressing and dragging, and the raycast results of this frame and of the press.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    /// <summary>-1 for the mouse (or the first finger standing in for it), else a finger id.</summary>
    public int pointerId = -1;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button = InputButton.Left;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<GameObject> hovered = new();

    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
    }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0;
}
