namespace Engine.UI;

/// <summary>Delivers an event to the enabled components of an object that implement the handler interface.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler =>
        Execute<T, Action<T>>(target, call, static (handler, call) => call(handler));

    /// <summary>
    /// Calls <paramref name="call"/> with <paramref name="data"/> on every enabled handler on <paramref name="target"/>;
    /// true when there was one. With a static lambda, an event sent every frame (a drag) allocates nothing.
    /// </summary>
    public static bool Execute<T, TData>(GameObject? target, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        if (target == null)
            return false;
        // Handlers may add or remove components, so they are collected before any is called; a handler that
        // sends another event gets a list of its own.
        var handlers = collected is { Count: > 0 } ? collected.Pop() : new List<IEventSystemHandler>();
        try
        {
            foreach (T handler in UiComponents.Enabled<T>(target))
                handlers.Add(handler);
            foreach (var handler in handlers)
                call((T)handler, data);
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            (collected ??= new Stack<List<IEventSystemHandler>>()).Push(handlers);
        }
    }

    [ThreadStatic] private static Stack<List<IEventSystemHandler>>? collected;

    /// <summary>Delivers to the nearest object from <paramref name="root"/> upwards that handles the event; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, Action<T> call) where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(root);
        Execute(handler, call);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with an enabled <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler =>
        UiComponents.HandlerOf<T>(root);
}
