namespace Engine.UI;

/// <summary>What every UI event carries: the event system it came from and whether a handler used it.</summary>
public class BaseEventData
{
    public readonly EventSystem eventSystem;

    public BaseEventData(EventSystem eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    public bool used { get; private set; }

    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;

    public void Use() => used = true;

    internal void Reset() => used = false;
}
