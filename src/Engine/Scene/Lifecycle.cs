/*
 * Drives each component through the flags in its lifecycle field and calls its methods by
 * reflection. Wake runs Awake and then Enable, which may queue the component in pendingStarts;
 * RunPendingStarts later registers its update methods and runs Start. RefreshActivation and
 * RefreshEnabled turn changes of active state and enabled flag into Wake, Enable or Sleep. While
 * awakeDeferral is above zero Wake only records components, and FlushDeferredWakes must follow
 * once the count is lowered. Flags change before the matching callback, so a callback that
 * re-enters this code does not repeat its own step.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Runs the lifecycle callbacks of components as objects are created, activated, enabled and destroyed.
/// The order is documented on <see cref="Component"/>.
/// </summary>
internal static class Lifecycle
{
    public static void ComponentAdded(Component component)
    {
        if (component.gameObject.activeInHierarchy) Wake(component);
    }

    /// <summary>Awake (once) and OnEnable for a component whose object is active; deferred while a build or copy runs.</summary>
    public static void Wake(Component component)
    {
        var context = component.gameObject.context;
        if (context.awakeDeferral > 0)
        {
            context.deferredWakes.Add(component);
            return;
        }
        // A deferred wake can come late: an earlier component's Awake may have destroyed or
        // deactivated this object in the meantime. If only deactivated, a later activation wakes
        // it.
        if (component.isDestroyed || !component.gameObject.activeInHierarchy) return;
        var methods = LifecycleMethods.For(component.GetType());
        if ((component.lifecycle & LifecycleState.Awoken) == 0)
        {
            component.lifecycle |= LifecycleState.Awoken;
            Call(component, methods.awake);
            if (component.isDestroyed || !component.gameObject.activeInHierarchy) return;
        }
        Enable(component, methods);
    }

    static void Enable(Component component, LifecycleMethods methods)
    {
        // Awake has run by now even for a disabled behaviour; only OnEnable and Start wait for its
        // flag.
        if (!component.isEnabledForLifecycle || (component.lifecycle & LifecycleState.Enabled) != 0) return;
        component.lifecycle |= LifecycleState.Enabled;
        Call(component, methods.onEnable);
        // A component that has started or is still queued is not queued again when re-enabled.
        if ((component.lifecycle & (LifecycleState.Started | LifecycleState.StartQueued)) != 0) return;
        if (methods.needsStart)
        {
            component.lifecycle |= LifecycleState.StartQueued;
            component.gameObject.context.pendingStarts.Add(component);
        }
        else
        {
            component.lifecycle |= LifecycleState.Started;
        }
    }

    /// <summary>OnDisable for a component that was enabled; deactivating its object also stops its coroutines.</summary>
    public static void Sleep(Component component, bool objectDeactivated)
    {
        // Makes repeated calls harmless: the subtree teardown puts components to sleep first, and
        // Destroyed then normally finds nothing left to disable.
        if ((component.lifecycle & LifecycleState.Enabled) == 0) return;
        component.lifecycle &= ~LifecycleState.Enabled;
        if (objectDeactivated && component is MonoBehaviour behaviour) behaviour.StopAllCoroutines();
        Call(component, LifecycleMethods.For(component.GetType()).onDisable);
    }

    public static void RefreshEnabled(Behaviour behaviour)
    {
        // On an inactive object only the flag changes; Enable reads it when the object is
        // activated.
        if (behaviour.gameObjectOwner is not { activeInHierarchy: true } || behaviour.isDestroyed) return;
        if (behaviour.enabled)
        {
            if ((behaviour.lifecycle & LifecycleState.Awoken) == 0) Wake(behaviour);
            else Enable(behaviour, LifecycleMethods.For(behaviour.GetType()));
        }
        else
        {
            Sleep(behaviour, objectDeactivated: false);
        }
    }

    /// <summary>Recomputes the active-in-hierarchy state below <paramref name="root"/> and runs the callbacks of what changed.</summary>
    public static void RefreshActivation(GameObject root)
    {
        var parent = root.transform.parent;
        var nowActive = root.activeSelf && !root.isPrefabObject && (parent is null || parent.gameObject.activeInHierarchyCached);
        // No change here means none below, as ancestors affect a child only through this object's
        // state, so the walk stops.
        if (nowActive == root.activeInHierarchyCached) return;
        root.activeInHierarchyCached = nowActive;
        foreach (var component in root.components.ToArray())
        {
            if (nowActive) Wake(component);
            else Sleep(component, objectDeactivated: true);
        }
        // Children follow their parent's callbacks. One that a callback has moved elsewhere is
        // left out, since its state now depends on another parent.
        foreach (var child in root.transform.children.ToArray())
            if (child.parent == root.transform) RefreshActivation(child.gameObject);
    }

    public static void RunPendingStarts(EngineContext context)
    {
        var pending = context.pendingStarts;
        // Count is read on each turn, so a component that a Start creates and enables can get its
        // own Start in the same pass.
        for (var i = 0; i < pending.Count; i++)
        {
            var component = pending[i];
            component.lifecycle &= ~LifecycleState.StartQueued;
            // If it was merely disabled before its turn, StartQueued is now cleared and Started
            // unset, so the next Enable queues it again.
            if (component.isDestroyed || (component.lifecycle & LifecycleState.Enabled) == 0) continue;
            component.lifecycle |= LifecycleState.Started;
            var methods = LifecycleMethods.For(component.GetType());
            // Registered before Start is called, so updates follow even if Start throws.
            if (methods.update is not null) context.updaters.Add(component, methods.update);
            if (methods.lateUpdate is not null) context.lateUpdaters.Add(component, methods.lateUpdate);
            if (methods.start is null) continue;
            if (methods.startIsRoutine && component is MonoBehaviour behaviour)
            {
                var routine = Call<IEnumerator>(component, methods.start);
                if (routine is not null) behaviour.StartCoroutine(routine);
            }
            else
            {
                Call(component, methods.start);
            }
        }
        pending.Clear();
    }

    /// <summary>Wakes everything created while wakes were deferred, in creation order.</summary>
    public static void FlushDeferredWakes(EngineContext context)
    {
        // A copy made inside another build leaves the list to the outermost one.
        if (context.awakeDeferral > 0) return;
        var list = context.deferredWakes;
        for (var i = 0; i < list.Count; i++) Wake(list[i]);
        list.Clear();
    }

    /// <summary>
    /// Gives OnDisable before OnDestroy, and no OnDestroy to a component that never awoke. Setting
    /// isDestroyed is left to the caller, after this returns.
    /// </summary>
    public static void Destroyed(Component component)
    {
        Sleep(component, objectDeactivated: true);
        if ((component.lifecycle & LifecycleState.Awoken) != 0)
            Call(component, LifecycleMethods.For(component.GetType()).onDestroy);
    }

    public static void Quit(Component component)
    {
        if ((component.lifecycle & LifecycleState.Awoken) != 0)
            Call(component, LifecycleMethods.For(component.GetType()).onApplicationQuit);
    }

    public static void Call(Component component, MethodInfo? method)
    {
        if (method is null) return;
        try
        {
            // Reflection wraps what the method throws; the inner exception is logged and the
            // caller carries on, so one failing component does not stop the others.
            method.Invoke(component, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Debug.LogException(e.InnerException, component);
        }
    }

    static T? Call<T>(Component component, MethodInfo method) where T : class
    {
        try
        {
            return method.Invoke(component, null) as T;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Debug.LogException(e.InnerException, component);
            return null;
        }
    }
}
