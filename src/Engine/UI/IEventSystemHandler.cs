namespace Engine.UI;

/// <summary>Marker of the interfaces through which the event system delivers events to components.</summary>
public interface IEventSystemHandler
{
}
