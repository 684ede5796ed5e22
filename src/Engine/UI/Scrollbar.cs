using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A bar whose handle shows which part of a longer content is in view: <see cref="size"/> is the visible share
/// (0..1) and <see cref="value"/> the position (0..1, 1 at the top or right end for the usual directions).
/// Dragging the handle moves it with the pointer; pressing the bar beside the handle pages by one handle size
/// towards the pointer. A <see cref="ScrollRect"/> keeps its scrollbars in step with its content.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public class ScrollEvent : UnityEvent<float>
    {
    }

    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    /// <summary>Above 1, the value snaps to that many evenly spaced steps.</summary>
    public int numberOfSteps;
    public ScrollEvent onValueChanged = new();
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;

    private Vector2 grabOffset;

    public float value
    {
        get => numberOfSteps > 1 ? MathF.Round(m_Value * (numberOfSteps - 1)) / (numberOfSteps - 1) : m_Value;
        set => Set(value, sendCallback: true);
    }

    public float size
    {
        get => m_Size;
        set
        {
            m_Size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        grabOffset = Vector2.zero;
        if (handleRect == null || !IsActive() || !IsInteractable())
            return;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.position, out Vector2 inHandle))
        {
            grabOffset = inHandle - handleRect.rect.center;
            return;
        }
        PageTowards(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (handleRect?.parent is not RectTransform container || !IsActive() || !IsInteractable())
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, out Vector2 local))
            return;
        float remaining = container.rect.size[axis] * (1 - m_Size);
        if (remaining <= 0)
            return;
        // Where the handle's lower (left) edge would be with the pointer holding it at the grab point.
        float handleStart = local[axis] - grabOffset[axis] - container.rect.min[axis] - container.rect.size[axis] * m_Size / 2;
        float fraction = handleStart / remaining;
        value = reversed ? 1 - fraction : fraction;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    internal override void RefreshVisuals()
    {
        base.RefreshVisuals();
        UpdateVisuals();
    }

    private int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void PageTowards(Vector2 screenPoint)
    {
        if (handleRect == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, screenPoint, out Vector2 local))
            return;
        float towards = local[axis] < handleRect.rect.center[axis] ? -1 : 1;
        value = m_Value + (reversed ? -towards : towards) * (m_Size > 0 ? m_Size : 0.1f);
    }

    private void Set(float input, bool sendCallback)
    {
        float previous = value;
        m_Value = Math.Clamp(input, 0f, 1f);
        UpdateVisuals();
        if (sendCallback && value != previous)
            onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        if (handleRect == null)
            return;
        Vector2 anchorMin = Vector2.zero, anchorMax = Vector2.one;
        float start = value * (1 - m_Size);
        if (reversed)
        {
            anchorMin[axis] = 1 - start - m_Size;
            anchorMax[axis] = 1 - start;
        }
        else
        {
            anchorMin[axis] = start;
            anchorMax[axis] = start + m_Size;
        }
        handleRect.anchorMin = anchorMin;
        handleRect.anchorMax = anchorMax;
    }
}
