namespace Engine.Events;

/// <summary>A list of listeners taking one argument, invoked in the order they were added.</summary>
public class UnityEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> call) => listeners.Add(call);

    public void RemoveListener(Action<T> call) => listeners.Remove(call);

    public void RemoveAllListeners() => listeners.Clear();

    public int GetListenerCount() => listeners.Count;

    public void Invoke(T argument)
    {
        foreach (Action<T> listener in listeners.ToArray())
            listener(argument);
    }
}
