namespace Engine.UI;

/// <summary>Finds the components of an object that implement a UI interface and currently take part.</summary>
internal static class UiComponents
{
    /// <summary>Components of <paramref name="gameObject"/> implementing <typeparamref name="T"/>; behaviours only when enabled.</summary>
    public static IEnumerable<T> Enabled<T>(GameObject gameObject) where T : class
    {
        foreach (Component component in gameObject.GetComponents<Component>())
        {
            if (component is not T match)
                continue;
            if (component is Behaviour behaviour && !behaviour.enabled)
                continue;
            yield return match;
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> up to the root with an enabled <typeparamref name="T"/>.</summary>
    public static GameObject? HandlerOf<T>(GameObject? start) where T : class
    {
        for (Transform? t = start?.transform; t != null; t = t.parent)
            if (Enabled<T>(t.gameObject).Any())
                return t.gameObject;
        return null;
    }
}
