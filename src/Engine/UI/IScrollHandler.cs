namespace Engine.UI;

/// <summary>Called when the wheel turns while the pointer is over this object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
