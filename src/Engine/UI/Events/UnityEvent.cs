namespace Engine.Events;

/// <summary>
/// A list of parameterless listeners, invoked in the order they were added. Listeners added or removed while
/// the event runs take effect from the next <see cref="Invoke"/>.
/// </summary>
public class UnityEvent
{
    private readonly List<Action> listeners = new();

    public void AddListener(Action call) => listeners.Add(call);

    public void RemoveListener(Action call) => listeners.Remove(call);

    public void RemoveAllListeners() => listeners.Clear();

    public int GetListenerCount() => listeners.Count;

    public void Invoke()
    {
        foreach (Action listener in listeners.ToArray())
            listener();
    }
}
