/*
 * Moves a content rectangle within a view in response to drags, the wheel, scrollbars and code.
 * The input handlers set the content's position at once, while LateUpdate does the work over time:
 * it coasts or springs back, measures the drag speed, raises onValueChanged and updates the
 * scrollbars. Nearly all the arithmetic rests on viewBounds and contentBounds, both in the view's
 * local units, which UpdateBounds must refresh after the content or view has moved and before
 * CalculateOffset reads them. Offsets are corrections: the distance the content must move to leave
 * no gap at an edge.
 */
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (its own rectangle when unset): the pointer drags
/// it, the wheel scrolls it, and after a drag it keeps moving with <see cref="velocity"/>, slowing by
/// <see cref="decelerationRate"/> per second. Past the edges it springs back (<see cref="MovementType.Elastic"/>),
/// stops (<see cref="MovementType.Clamped"/>) or runs on (<see cref="MovementType.Unrestricted"/>).
/// Normalised positions run 0..1: 0 shows the left (bottom) end of the content, 1 its right (top) end.
/// Put a <see cref="RectMask2D"/> on the viewport to clip the content.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public class ScrollRectEvent : UnityEvent<Vector2>
    {
    }

    public RectTransform? content;
    public RectTransform? viewport;
    /// <summary>Kept in step with the content: its size shows the visible share, its value the position.</summary>
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the spring back past an edge; a smaller value returns faster.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// The share of the velocity left after one second: with 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity = 1;
    public ScrollRectEvent onValueChanged = new();

    private Vector2 m_Velocity;
    private bool dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of LateUpdate, so it marks only frames with wheel
    /// input; Coast then springs back more softly.
    /// </summary>
    private bool scrolling;
    /// <summary>
    /// The pointer, in the view's units, and the content's position when the drag began. OnDrag
    /// works from these two rather than adding up steps, so errors do not build up.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// The content's position at the end of the last LateUpdate, used both to measure drag speed
    /// and to detect a change.
    /// </summary>
    private Vector2 previousPosition;
    private Bounds viewBounds;
    private Bounds contentBounds;
    /// <summary>
    /// Reused by UpdateBounds, which runs several times a frame, to avoid a new array each time.
    /// </summary>
    private readonly Vector3[] contentCorners = new Vector3[4];
    /// <summary>
    /// The scrollbars that currently hold our listeners. They can differ from the public fields
    /// until ListenToScrollbars next runs, so listeners are removed through these.
    /// </summary>
    private Scrollbar? listenedHorizontal;
    private Scrollbar? listenedVertical;

    /// <summary>Canvas units per second the content moves by inertia.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    public RectTransform viewRect => viewport != null ? viewport : (RectTransform)transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => m_Velocity = Vector2.zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Stops content that is still coasting before a drag begins, so it does not slide on under
        // the pointer.
        if (eventData.button == PointerEventData.InputButton.Left)
            m_Velocity = Vector2.zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null)
            return;
        // The dragging flag is set last, after the start points are known; if the pointer cannot
        // be mapped, no drag starts and OnDrag does nothing.
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out pointerStartLocal))
            return;
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out Vector2 local))
            return;
        UpdateBounds();
        Vector2 position = contentStartPosition + (local - pointerStartLocal);
        // The bounds describe the content where it is now, so the offset is asked for the move
        // from there, not from the start of the drag. Adding it puts the content exactly at the
        // edge.
        Vector2 offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            for (int axis = 0; axis < 2; axis++)
                if (offset[axis] != 0)
                    position[axis] -= RubberDelta(offset[axis], viewBounds.size[axis]);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is kept, so the next LateUpdate coasts from it.
        if (eventData.button == PointerEventData.InputButton.Left)
            dragging = false;
    }

    public void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null)
            return;
        UpdateBounds();
        Vector2 delta = data.scrollDelta;
        // A wheel turned up (positive) shows what lies above: the content moves down.
        delta.y *= -1;
        if (vertical && !horizontal)
        {
            // With one free axis, the stronger wheel direction drives it, so a sideways wheel can
            // scroll a vertical view. The other component is then dropped.
            if (Math.Abs(delta.x) > Math.Abs(delta.y))
                delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (Math.Abs(delta.y) > Math.Abs(delta.x))
                delta.x = delta.y;
            delta.y = 0;
        }
        scrolling = true;
        Vector2 position = content.anchoredPosition + delta * scrollSensitivity;
        // Only Clamped is corrected here. Elastic content may overshoot, and Coast brings it back
        // over the next frames.
        if (movementType == MovementType.Clamped)
            position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected virtual void OnEnable() => ListenToScrollbars();

    protected virtual void OnDisable()
    {
        // Clearing the remembered scrollbars lets OnEnable attach the listeners again. Dropping
        // the drag and the velocity keeps old motion from resuming then.
        listenedHorizontal?.onValueChanged.RemoveListener(SetHorizontalFromScrollbar);
        listenedVertical?.onValueChanged.RemoveListener(SetVerticalFromScrollbar);
        listenedHorizontal = listenedVertical = null;
        dragging = false;
        scrolling = false;
        m_Velocity = Vector2.zero;
    }

    protected virtual void LateUpdate()
    {
        if (content == null)
            return;
        UpdateBounds();
        // Unscaled time keeps scrolling alive when the game's time scale is zero.
        float deltaTime = Time.unscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (deltaTime > 0)
        {
            // During a drag the pointer alone decides the position, so neither the spring nor the
            // inertia may act.
            if (!dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero))
                Coast(offset, deltaTime);
            if (dragging && inertia)
            {
                Vector2 newVelocity = (content.anchoredPosition - previousPosition) / deltaTime;
                // Blends towards the latest speed to even out jumps between frames: at 60 frames
                // per second, each frame covers a sixth of the difference.
                m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, deltaTime * 10);
            }
        }
        // Compared once a frame after all movement, so several moves within a frame raise one
        // event. The bounds are used without preparing the canvas again.
        if (content.anchoredPosition != previousPosition)
            onValueChanged.Invoke(new Vector2(GetNormalizedPosition(0, prepare: false), GetNormalizedPosition(1, prepare: false)));
        previousPosition = content.anchoredPosition;
        scrolling = false;
        UpdateScrollbars();
    }

    /// <summary>Follows scrollbars assigned after the scroll view was enabled, and drops replaced ones.</summary>
    private void ListenToScrollbars()
    {
        if (!ReferenceEquals(listenedHorizontal, horizontalScrollbar))
        {
            listenedHorizontal?.onValueChanged.RemoveListener(SetHorizontalFromScrollbar);
            listenedHorizontal = horizontalScrollbar;
            listenedHorizontal?.onValueChanged.AddListener(SetHorizontalFromScrollbar);
        }
        if (!ReferenceEquals(listenedVertical, verticalScrollbar))
        {
            listenedVertical?.onValueChanged.RemoveListener(SetVerticalFromScrollbar);
            listenedVertical = verticalScrollbar;
            listenedVertical?.onValueChanged.AddListener(SetVerticalFromScrollbar);
        }
    }

    private void SetHorizontalFromScrollbar(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalFromScrollbar(float value) => SetNormalizedPosition(value, 1);

    private void UpdateScrollbars()
    {
        // Runs every frame, so a scrollbar assigned or replaced at run time is picked up here.
        ListenToScrollbars();
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (horizontalScrollbar != null)
        {
            horizontalScrollbar.size = VisibleShare(0, offset);
            // Set without notifying, otherwise the bar would call back into SetNormalizedPosition,
            // which moves the content and stops its velocity.
            horizontalScrollbar.SetValueWithoutNotify(GetNormalizedPosition(0, prepare: false));
        }
        if (verticalScrollbar != null)
        {
            verticalScrollbar.size = VisibleShare(1, offset);
            verticalScrollbar.SetValueWithoutNotify(GetNormalizedPosition(1, prepare: false));
        }
    }

    /// <summary>The share of the content inside the view along an axis (smaller while it is pulled past an edge).</summary>
    private float VisibleShare(int axis, Vector2 offset) =>
        contentBounds.size[axis] > 0 ? Math.Clamp((viewBounds.size[axis] - Math.Abs(offset[axis])) / contentBounds.size[axis], 0f, 1f) : 1;

    /// <summary>Moves the content by its velocity after a drag and springs it back inside the edges.</summary>
    private void Coast(Vector2 offset, float deltaTime)
    {
        Vector2 position = content!.anchoredPosition;
        for (int axis = 0; axis < 2; axis++)
        {
            // The spring works even with inertia off, and takes over from coasting on an axis once
            // the content is past its edge.
            if (movementType == MovementType.Elastic && offset[axis] != 0)
            {
                float speed = m_Velocity[axis];
                float smoothTime = scrolling ? elasticity * 3 : elasticity;
                position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smoothTime, Mathf.Infinity, deltaTime);
                // Speeds under one unit per second become zero, so the motion ends instead of
                // creeping on.
                m_Velocity[axis] = Math.Abs(speed) < 1 ? 0 : speed;
            }
            else if (inertia)
            {
                // Raising the rate to the frame time makes the slowdown the same at any frame
                // rate.
                float speed = m_Velocity[axis] * MathF.Pow(decelerationRate, deltaTime);
                m_Velocity[axis] = Math.Abs(speed) < 1 ? 0 : speed;
                position[axis] += m_Velocity[axis] * deltaTime;
            }
            else
            {
                m_Velocity[axis] = 0;
            }
        }
        if (movementType == MovementType.Clamped)
        {
            // The offset is taken for the planned position, so the content never shows a gap. An
            // axis that hit the edge loses its speed, or it would go on pushing there.
            Vector2 clampOffset = CalculateOffset(position - content.anchoredPosition);
            position += clampOffset;
            for (int axis = 0; axis < 2; axis++)
                if (clampOffset[axis] != 0)
                    m_Velocity[axis] = 0;
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Expects content to be set. A locked axis keeps its current value, and the bounds are
    /// refreshed after a move so that later steps in the same frame see the new place.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        Vector2 current = content!.anchoredPosition;
        if (!horizontal)
            position.x = current.x;
        if (!vertical)
            position.y = current.y;
        if (position != current)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// The share of the hidden length that lies before the view's lower edge. With the view at 0 to
    /// 200 and the content at -150 to 350, 300 units are hidden and the result is 150 / 300 = 0.5.
    /// It can leave 0..1 while the content is past an edge.
    /// </summary>
    private float GetNormalizedPosition(int axis, bool prepare = true)
    {
        if (prepare)
            Canvas.PrepareRootOf(transform);
        UpdateBounds();
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        // With nothing hidden the division would fail, so the answer is one of the two ends.
        if (hidden <= 0.0001f)
            return viewBounds.min[axis] > contentBounds.min[axis] ? 1 : 0;
        return (viewBounds.min[axis] - contentBounds.min[axis]) / hidden;
    }

    /// <summary>
    /// The reverse of GetNormalizedPosition: with a view starting at 0 and 300 units hidden, 0.5
    /// wants the content to start at -150, and the position moves by the difference. The value is
    /// not clamped, and the horizontal and vertical switches are not consulted. LateUpdate raises
    /// the event for the change.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content == null)
            return;
        Canvas.PrepareRootOf(transform);
        UpdateBounds();
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        float wantedMin = viewBounds.min[axis] - value * hidden;
        Vector2 position = content.anchoredPosition;
        float target = position[axis] + wantedMin - contentBounds.min[axis];
        // Moves of 0.01 or less are ignored, and the velocity is then kept.
        if (Math.Abs(position[axis] - target) <= 0.01f)
            return;
        position[axis] = target;
        content.anchoredPosition = position;
        m_Velocity[axis] = 0;
        UpdateBounds();
    }

    /// <summary>The view's and the content's rectangles in the view's units; content smaller than the view counts as the view's size.</summary>
    private void UpdateBounds()
    {
        Rect view = viewRect.rect;
        viewBounds = new Bounds(new Vector3(view.center.x, view.center.y, 0), new Vector3(view.width, view.height, 0));
        if (content == null)
        {
            contentBounds = default;
            return;
        }
        Vector3[] corners = contentCorners;
        content.GetWorldCorners(corners);
        RectTransform viewTransform = viewRect;
        viewTransform.SyncChain();
        Vector3 first = viewTransform.InverseTransformPoint(corners[0]);
        // Grown over the four corners, so a rotated or scaled content still gets an upright box in
        // the view's units.
        var bounds = new Bounds(first, Vector3.zero);
        for (int i = 1; i < 4; i++)
            bounds.Encapsulate(viewTransform.InverseTransformPoint(corners[i]));
        Vector3 size = bounds.size, center = bounds.center;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = viewBounds.size[axis] - size[axis];
            if (excess > 0)
            {
                // Pads a small content away from its pivot: in a 200 high view, a 120 high content
                // with pivot 1 moves its centre down by 80 * 0.5 = 40, so its top edge stays in
                // place and the padding falls below.
                center[axis] -= excess * (content.pivot[axis] - 0.5f);
                size[axis] = viewBounds.size[axis];
            }
        }
        contentBounds = new Bounds(center, size);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted)
            return offset;
        // For a view from 0 to 200 and content starting at 30, minOffset is -30: move back 30 to
        // the left. UpdateBounds makes the content at least as long as the view, so a gap opens at
        // one end at a time. The small tolerance ignores rounding errors.
        Vector3 min = contentBounds.min, max = contentBounds.max;
        if (horizontal)
        {
            float minOffset = viewBounds.min.x - (min.x + delta.x);
            float maxOffset = viewBounds.max.x - (max.x + delta.x);
            if (minOffset < -0.001f)
                offset.x = minOffset;
            else if (maxOffset > 0.001f)
                offset.x = maxOffset;
        }
        if (vertical)
        {
            float minOffset = viewBounds.min.y - (min.y + delta.y);
            float maxOffset = viewBounds.max.y - (max.y + delta.y);
            if (maxOffset > 0.001f)
                offset.y = maxOffset;
            else if (minOffset < -0.001f)
                offset.y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Gives the part of an overshoot that is shown, with the same sign. It grows ever more slowly
    /// towards the view's size: pulling 100 past the edge of a 200 view gives (1 - 1 / 1.275) *
    /// 200, about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);
}
