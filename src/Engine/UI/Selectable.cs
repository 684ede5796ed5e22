namespace Engine.UI;

/// <summary>
/// Base of the controls the pointer can operate. It tracks whether the pointer is over it and pressing it and
/// whether it is selected, and tints <see cref="targetGraphic"/> with the colour of its state: disabled when
/// not interactable (its own flag or a canvas group above), else pressed, selected, highlighted or normal,
/// fading to it over <see cref="ColorBlock.fadeDuration"/>.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1 }

    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    public bool interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public Graphic? image
    {
        get => targetGraphic;
        set => targetGraphic = value;
    }

    /// <summary>Interactable by its own flag and by every canvas group above it.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(transform);

    /// <summary>True when the control is enabled on an active object.</summary>
    public bool IsActive() => isActiveAndEnabled;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (isPointerDown)
                return SelectionState.Pressed;
            if (hasSelection)
                return SelectionState.Selected;
            return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        EventSystem? system = EventSystem.current;
        if (system != null && !system.alreadySelecting)
            system.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        if (IsInteractable())
            Select();
        isPointerDown = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        UpdateTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        UpdateTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        UpdateTint();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        UpdateTint();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        UpdateTint();
    }

    protected virtual void OnEnable() => UpdateTint(instant: true);

    protected virtual void OnDisable()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        UpdateTint(instant: true);
    }

    /// <summary>
    /// Brings the parts the control shows in line with its state: run each frame before the control is drawn
    /// (so parts assigned after the state was set are right too) and whenever the state changes.
    /// </summary>
    internal virtual void RefreshVisuals() => UpdateTint();

    /// <summary>Fades the target graphic's tint to the colour of the current state over the fade duration.</summary>
    protected void UpdateTint(bool instant = false)
    {
        if (targetGraphic == null || transition != Transition.ColorTint)
            return;
        Color tint = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        targetGraphic.CrossFadeColor(tint * colors.colorMultiplier, instant ? 0 : colors.fadeDuration, true, true);
    }
}
