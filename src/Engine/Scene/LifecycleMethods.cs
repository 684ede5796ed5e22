/*
 * Resolves a component type's lifecycle methods by reflection. For returns the cached instance of
 * a type or builds one, whose constructor runs Find for each method name; a null field means the
 * type has no such method. FindInvokable is a separate, uncached lookup for names given at run
 * time.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The lifecycle methods a component type declares (by name, any access), looked up once per type.</summary>
internal sealed class LifecycleMethods
{
    static readonly ConcurrentDictionary<Type, LifecycleMethods> cache = new();

    public readonly MethodInfo? awake, onEnable, start, update, lateUpdate, onDisable, onDestroy, onApplicationQuit;
    public readonly bool startIsRoutine;

    LifecycleMethods(Type type)
    {
        awake = Find(type, "Awake");
        onEnable = Find(type, "OnEnable");
        start = Find(type, "Start");
        update = Find(type, "Update");
        lateUpdate = Find(type, "LateUpdate");
        onDisable = Find(type, "OnDisable");
        onDestroy = Find(type, "OnDestroy");
        onApplicationQuit = Find(type, "OnApplicationQuit");
        startIsRoutine = start is not null && typeof(IEnumerator).IsAssignableFrom(start.ReturnType);
    }

    /// <summary>
    /// Also true for a type with only Update or LateUpdate, so start may still be null when this
    /// holds.
    /// </summary>
    public bool needsStart => start is not null || update is not null || lateUpdate is not null;

    public static LifecycleMethods For(Type type) => cache.GetOrAdd(type, t => new LifecycleMethods(t));

    /// <summary>The most derived parameterless method of that name below the engine's base classes.</summary>
    static MethodInfo? Find(Type type, string name)
    {
        // Walking up BaseType with DeclaredOnly also reaches private methods of base classes,
        // which a plain GetMethod on the derived type would miss. If both B and its base A declare
        // Awake, B's is returned and A's is not looked at.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Object); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (method is not null) return method;
        }
        return null;
    }

    /// <summary>Finds a parameterless instance method by name for delayed invocation.</summary>
    public static MethodInfo? FindInvokable(Type type, string name)
    {
        // Unlike Find, this walk goes on through Component and stops only at Object.
        for (var t = type; t is not null && t != typeof(Object); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (method is not null) return method;
        }
        return null;
    }
}
