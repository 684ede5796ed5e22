namespace Engine.UI;

/// <summary>Delivers an event to the enabled components of an object that implement the handler interface.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target == null)
            return false;
        // Handlers may add or remove components, so they are collected before any is called.
        var handlers = new List<T>();
        foreach (T handler in UiComponents.Enabled<T>(target))
            handlers.Add(handler);
        foreach (T handler in handlers)
            call(handler);
        return handlers.Count > 0;
    }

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
