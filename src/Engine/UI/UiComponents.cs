namespace Engine.UI;

/// <summary>
/// Finds the components of an object that implement a UI interface and currently take part (behaviours only
/// when enabled), without allocating: the walks ask this for every object of every canvas each frame.
/// </summary>
internal static class UiComponents
{
    public static Enumerable<T> Enabled<T>(GameObject gameObject) where T : class => new(gameObject.components);

    public static T? First<T>(GameObject gameObject) where T : class
    {
        foreach (T match in Enabled<T>(gameObject))
            return match;
        return null;
    }

    public static bool Has<T>(GameObject gameObject) where T : class => First<T>(gameObject) != null;

    /// <summary>The nearest object from <paramref name="start"/> up to the root with an enabled <typeparamref name="T"/>.</summary>
    public static GameObject? HandlerOf<T>(GameObject? start) where T : class
    {
        for (Transform? t = start?.transform; t != null; t = t.parent)
            if (Has<T>(t.gameObject))
                return t.gameObject;
        return null;
    }

    public readonly struct Enumerable<T>(List<Component> components) where T : class
    {
        public Enumerator<T> GetEnumerator() => new(components);
    }

    public struct Enumerator<T>(List<Component> components) where T : class
    {
        private int index = -1;

        public T Current { get; private set; } = null!;

        public bool MoveNext()
        {
            while (++index < components.Count)
            {
                Component component = components[index];
                if (component.isDestroyed || component is not T match)
                    continue;
                if (component is Behaviour behaviour && !behaviour.enabled)
                    continue;
                Current = match;
                return true;
            }
            return false;
        }
    }
}
