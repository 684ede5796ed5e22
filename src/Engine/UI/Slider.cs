/*
 * Turns pointer positions and assigned numbers into one stored value and mirrors it in the anchors
 * of two rectangles. Presses and drags go through MoveTo to normalizedValue and on to value; the
 * limit setters and SetValueWithoutNotify join the same path at Set, which limits the number,
 * stores it, moves the visuals and last raises onValueChanged. UpdateVisuals only reads that
 * state, so OnEnable and RefreshVisuals can repeat it without raising the event.
 */
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers when
/// <see cref="wholeNumbers"/>), set by pressing or dragging along the slider's area. The fill rectangle spans
/// from the start to the value and the handle sits at the value (both by their anchors inside their parents).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public class SliderEvent : UnityEvent<float>
    {
    }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public SliderEvent onValueChanged = new();
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] private float m_Value;

    public float minValue
    {
        get => m_MinValue;
        // Setting the stored value again applies the new limit at once: with a value of 0.2 and a
        // maximum of 1, a minimum of 0.5 moves the value to 0.5 and raises the event.
        set { m_MinValue = value; Set(m_Value, sendCallback: true); }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set { m_MaxValue = value; Set(m_Value, sendCallback: true); }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set { m_WholeNumbers = value; Set(m_Value, sendCallback: true); }
    }

    public float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Swapped limits still work, as both
        // differences change sign: from 10 to 0, a value of 4 gives -6 / -10 = 0.6.
        get => m_MaxValue == m_MinValue ? 0 : Math.Clamp((value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        set => this.value = m_MinValue + (m_MaxValue - m_MinValue) * value;
    }

    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable())
            MoveTo(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable())
            MoveTo(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float input, bool sendCallback)
    {
        // Math.Clamp throws when its lower bound is above its upper one, which can happen while
        // the limits are set one after the other, so they are put in order first.
        float low = Math.Min(m_MinValue, m_MaxValue), high = Math.Max(m_MinValue, m_MaxValue);
        float clamped = Math.Clamp(input, low, high);
        if (m_WholeNumbers)
            clamped = MathF.Round(clamped);
        bool changed = m_Value != clamped;
        // Stored before the visuals, which read it back, and before the event, so listeners see
        // the new value.
        m_Value = clamped;
        UpdateVisuals();
        if (changed && sendCallback)
            onValueChanged.Invoke(clamped);
    }

    private int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>Sets the value from a screen point over the handle's (or else the fill's) parent area.</summary>
    private void MoveTo(Vector2 screenPoint)
    {
        var area = (handleRect?.parent ?? fillRect?.parent ?? transform) as RectTransform;
        if (area == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, out Vector2 local))
            return;
        Rect r = area.rect;
        float size = r.size[axis];
        if (size <= 0)
            return;
        // Local coordinates need not start at 0, so the lower edge is subtracted: on an area from
        // -50 to 50, 25 gives 75 / 100 = 0.75, or 0.25 when reversed.
        float fraction = Math.Clamp((local[axis] - r.min[axis]) / size, 0f, 1f);
        normalizedValue = reversed ? 1 - fraction : fraction;
    }

    internal override void RefreshVisuals()
    {
        base.RefreshVisuals();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null)
        {
            Vector2 anchorMin = Vector2.zero, anchorMax = Vector2.one;
            // A reversed fill moves its lower anchor instead: at n = 0.25 it spans 0.75 to 1,
            // while the other axis stays stretched.
            if (reversed)
                anchorMin[axis] = 1 - n;
            else
                anchorMax[axis] = n;
            fillRect.anchorMin = anchorMin;
            fillRect.anchorMax = anchorMax;
        }
        if (handleRect != null)
        {
            Vector2 anchorMin = Vector2.zero, anchorMax = Vector2.one;
            anchorMin[axis] = anchorMax[axis] = reversed ? 1 - n : n;
            handleRect.anchorMin = anchorMin;
            handleRect.anchorMax = anchorMax;
        }
    }
}
