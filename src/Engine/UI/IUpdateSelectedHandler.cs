namespace Engine.UI;

/// <summary>Called when every frame while this object is selected (keyboard input goes here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
