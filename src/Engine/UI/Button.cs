using Engine.Events;

namespace Engine.UI;

/// <summary>A control that invokes <see cref="onClick"/> when pressed and released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public class ButtonClickedEvent : UnityEvent
    {
    }

    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable())
            return;
        onClick.Invoke();
    }
}
