namespace Engine.UI;

/// <summary>Called when a press lands where this object could be dragged.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
