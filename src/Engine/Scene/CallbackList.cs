using System.Reflection;

namespace Engine;

/// <summary>
/// The Update or LateUpdate methods of started components, called in start order. Components that are
/// disabled stay in the list and are skipped; destroyed ones are dropped when the list is next run.
/// </summary>
internal sealed class CallbackList
{
    readonly List<(Component component, Action callback)> entries = new();

    public int Count => entries.Count;

    public void Add(Component component, MethodInfo method) => entries.Add((component, method.CreateDelegate<Action>(component)));

    public void Run()
    {
        var removed = 0;
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var (component, callback) = entries[i];
            if (component.isDestroyed)
            {
                removed++;
                continue;
            }
            if ((component.lifecycle & LifecycleState.Enabled) == 0) continue;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Debug.LogException(e, component);
            }
        }
        if (removed > 0) entries.RemoveAll(e => e.component.isDestroyed);
    }
}
