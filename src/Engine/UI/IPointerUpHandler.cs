namespace Engine.UI;

/// <summary>Called when the pointer that was pressed over this object is released (anywhere).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
