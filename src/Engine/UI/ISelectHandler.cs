namespace Engine.UI;

/// <summary>Called when this object becomes the event system's selected object.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
