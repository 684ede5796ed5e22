namespace Engine.UI;

/// <summary>Called when the pointer is pressed over this object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
