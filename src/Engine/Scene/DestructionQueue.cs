/*
 * Holds objects with the engine time at which they fall due and tears them down in Flush. Schedule
 * only appends; DestroyNow does the work at once, letting Lifecycle run the callbacks before
 * anything is marked destroyed. A game object takes its whole subtree with it, while a lone
 * component just leaves its owner's list.
 */
namespace Engine;

/// <summary>Objects waiting to be destroyed; the frame's last phase destroys the ones that are due.</summary>
internal sealed class DestructionQueue(EngineContext context)
{
    readonly List<(Object target, double dueTime)> pending = new();

    public void Schedule(Object target, float delaySeconds) =>
        pending.Add((target, context.time.timeSeconds + Math.Max(0f, delaySeconds)));

    /// <summary>Destroys every object that is due; objects destroyed by OnDestroy callbacks go in the same pass.</summary>
    public void Flush()
    {
        var now = context.time.timeSeconds;
        // Count is read again on each turn, so a target that a callback schedules with no delay is
        // reached in this pass.
        for (var i = 0; i < pending.Count; i++)
        {
            var (target, due) = pending[i];
            if (due > now + TimeState.toleranceSeconds) continue;
            // The entry goes before its callbacks run, and stepping i back keeps the next one from
            // being skipped: removing index 0 makes i -1, then 0 again.
            pending.RemoveAt(i--);
            DestroyNow(target);
        }
    }

    public void DestroyNow(Object target)
    {
        if (target.isDestroyed) return;
        switch (target)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform transform:
                Debug.LogError($"Destroying the transform of \"{transform.name}\" is not allowed; destroy the game object instead.");
                break;
            case Component component:
                Lifecycle.Destroyed(component);
                component.isDestroyed = true;
                component.gameObjectOwner?.components.Remove(component);
                break;
            default:
                target.isDestroyed = true;
                break;
        }
    }

    void DestroyGameObject(GameObject root)
    {
        var subtree = new List<GameObject>();
        Collect(root, subtree);
        // OnDisable runs across the whole subtree before the first OnDestroy, and isDestroyed is
        // set only after both, so GetComponent still finds siblings inside these callbacks.
        foreach (var go in subtree)
            foreach (var component in go.components.ToArray())
                Lifecycle.Sleep(component, objectDeactivated: true);
        foreach (var go in subtree)
            foreach (var component in go.components.ToArray())
                Lifecycle.Destroyed(component);
        root.transform.DetachFromParent();
        foreach (var go in subtree)
        {
            go.isDestroyed = true;
            foreach (var component in go.components) component.isDestroyed = true;
        }
        if (subtree.Count == 1) context.registry.Remove(root);
        else context.registry.RemoveDestroyed();
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.transform.children) Collect(child.gameObject, into);
    }
}
