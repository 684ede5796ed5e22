namespace Engine.UI;

/// <summary>Called when the pointer moves while dragging this object.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
