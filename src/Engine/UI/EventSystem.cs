namespace Engine.UI;

/// <summary>
/// Routes the pointer and the keyboard to the UI. Every frame, after input is read and before behaviours
/// update, the current event system hit-tests the pointer against the canvases (top-most raycast-target
/// graphic: highest canvas sorting order, then the graphic drawn last) and sends, to the nearest handler up the
/// hierarchy of the hit object: enter/exit as the pointer moves, down on a press, up and — when released over
/// the object it pressed without a drag — click; potential-drag, begin-drag, drag and end-drag once the pressed
/// pointer moves past <see cref="pixelDragThreshold"/>; scroll for the wheel. A drag handled by another object
/// than the pressed one (a scroll view around a button) cancels the click. Keyboard input goes to
/// <see cref="currentSelectedGameObject"/> (an input field types there); Tab moves the selection to the next
/// input field. Without an enabled event system the UI receives no input, as in a scene that has none.
/// </summary>
public class EventSystem : MonoBehaviour
{
    public int pixelDragThreshold = 10;

    private readonly List<RaycastResult> raycastResults = new();
    private PointerEventData? pointer;
    private Vector2 previousPointerPosition;
    private bool hasPreviousPosition;
    private GameObject? selected;
    private bool selecting;

    /// <summary>The event system that routes input now (the last one enabled).</summary>
    public static EventSystem? current
    {
        get
        {
            EventSystem? system = UiState.Of()?.currentEventSystem;
            return system != null ? system : null;
        }
        set
        {
            UiState? state = UiState.Of();
            if (state != null)
                state.currentEventSystem = value;
        }
    }

    public GameObject? currentSelectedGameObject => selected ? selected : null;

    public bool alreadySelecting => selecting;

    protected virtual void OnEnable() => current = this;

    /// <summary>When the current event system is switched off, another enabled one (if any) takes over.</summary>
    protected virtual void OnDisable()
    {
        if (current != this)
            return;
        EventSystem? next = null;
        foreach (EventSystem other in FindObjectsOfType<EventSystem>())
            if (other != this && other.isActiveAndEnabled)
                next = other;
        current = next;
    }

    /// <summary>Selects <paramref name="selection"/> (or nothing), sending deselect to the old and select to the new object.</summary>
    public void SetSelectedGameObject(GameObject? selection)
    {
        if (selecting || selection == currentSelectedGameObject)
            return;
        selecting = true;
        var data = new BaseEventData(this);
        ExecuteEvents.Execute<IDeselectHandler>(currentSelectedGameObject, h => h.OnDeselect(data));
        selected = selection;
        ExecuteEvents.Execute<ISelectHandler>(selection, h => h.OnSelect(data));
        selecting = false;
    }

    /// <summary>True when the mouse pointer (or the first finger) was over a raycast-target UI graphic this frame.</summary>
    public bool IsPointerOverGameObject() => pointer?.pointerEnter != null;

    /// <summary>
    /// True when the given pointer is over a raycast-target UI graphic: -1 is the mouse, other ids are finger
    /// ids of the current touches (tested at the finger's position now). Unknown fingers are over nothing.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId < 0)
            return IsPointerOverGameObject();
        foreach (Touch touch in Input.touches)
            if (touch.fingerId == pointerId)
                return RaycastTop(touch.position) != null;
        return false;
    }

    /// <summary>All raycast-target graphics under the event's position, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) =>
        UiState.Of()?.RaycastAll(eventData.position, raycastResults);

    private GameObject? RaycastTop(Vector2 position)
    {
        UiState.Of()?.RaycastAll(position, raycastResults);
        return raycastResults.Count > 0 ? raycastResults[0].gameObject : null;
    }

    /// <summary>One frame of input routing; run by the engine before behaviours update.</summary>
    internal void Process()
    {
        ProcessPointer();
        ProcessKeyboard();
    }

    private void ProcessPointer()
    {
        pointer ??= new PointerEventData(this);
        pointer.Reset();
        Vector2 position = Input.mousePosition;
        pointer.delta = hasPreviousPosition ? position - previousPointerPosition : Vector2.zero;
        pointer.position = position;
        previousPointerPosition = position;
        hasPreviousPosition = true;
        pointer.scrollDelta = Input.mouseScrollDelta;

        UiState.Of()?.RaycastAll(position, raycastResults);
        pointer.pointerCurrentRaycast = raycastResults.Count > 0 ? raycastResults[0] : default;
        GameObject? over = pointer.pointerCurrentRaycast.gameObject;

        if (Input.GetMouseButtonDown(0))
            PressPointer(over);
        if (Input.GetMouseButtonUp(0))
            ReleasePointer(over);
        HandlePointerExitAndEnter(over);
        DragPointer();
        if (pointer.scrollDelta.sqrMagnitude > 0)
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(pointer));
    }

    private void PressPointer(GameObject? over)
    {
        PointerEventData data = pointer!;
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != currentSelectedGameObject)
            SetSelectedGameObject(null);
        HandlePointerExitAndEnter(over);

        GameObject? pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        data.clickCount = pressed != null && pressed == data.pointerPress && now - data.clickTime < 0.3f ? data.clickCount + 1 : 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.pointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void ReleasePointer(GameObject? over)
    {
        PointerEventData data = pointer!;
        ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
        GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(data.pointerPress, h => h.OnPointerClick(data));
        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(data.pointerDrag, h => h.OnEndDrag(data));
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void DragPointer()
    {
        PointerEventData data = pointer!;
        if (data.pointerDrag == null || !data.IsPointerMoving() || !Input.GetMouseButton(0))
            return;
        if (!data.dragging && (!data.useDragThreshold || (data.position - data.pressPosition).sqrMagnitude >= pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.dragging = true;
        }
        if (!data.dragging)
            return;
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came over (below their common ancestor).</summary>
    private void HandlePointerExitAndEnter(GameObject? target)
    {
        PointerEventData data = pointer!;
        if (target == null || data.pointerEnter == null)
        {
            foreach (GameObject left in data.hovered.ToArray())
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(left, data, static (h, d) => h.OnPointerExit(d));
            data.hovered.Clear();
            if (target == null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == target)
            return;
        Transform? commonRoot = CommonRoot(data.pointerEnter, target);
        for (Transform? t = data.pointerEnter?.transform; t != null && t != commonRoot; t = t.parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(t.gameObject, data, static (h, d) => h.OnPointerExit(d));
            data.hovered.Remove(t.gameObject);
        }
        data.pointerEnter = target;
        for (Transform? t = target.transform; t != null && t != commonRoot; t = t.parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(t.gameObject, data, static (h, d) => h.OnPointerEnter(d));
            data.hovered.Add(t.gameObject);
        }
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null)
            return null;
        for (Transform? t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t))
                return t;
        return null;
    }

    private void ProcessKeyboard()
    {
        if (currentSelectedGameObject != null)
        {
            var data = new BaseEventData(this);
            ExecuteEvents.Execute<IUpdateSelectedHandler>(currentSelectedGameObject, h => h.OnUpdateSelected(data));
        }
        if (Input.GetKeyDown(KeyCode.Tab))
            MoveSelectionByTab(Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
    }

    /// <summary>Selects the next (or previous) interactable input field in draw order, wrapping around.</summary>
    private void MoveSelectionByTab(bool backwards)
    {
        UiState? state = UiState.Of();
        if (state == null)
            return;
        var fields = new List<InputField>();
        foreach (Canvas canvas in state.SortedRootCanvases())
            foreach (InputField field in canvas.GetComponentsInChildren<InputField>())
                if (field.IsInteractable())
                    fields.Add(field);
        if (fields.Count == 0)
            return;
        int index = fields.FindIndex(field => field.gameObject == currentSelectedGameObject);
        int next = index < 0 ? (backwards ? fields.Count - 1 : 0) : (index + (backwards ? fields.Count - 1 : 1)) % fields.Count;
        fields[next].ActivateInputField();
    }
}
