/*
 * Invokes a camera object's render callbacks by reflection: Run takes each enabled behaviour's
 * runtime type, gets that type's cached methods, which Find resolves on first use, and calls the
 * one for the stage.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The OnPreCull / OnPreRender / OnPostRender methods a component type declares, looked up once per type.</summary>
internal sealed class CameraCallbacks
{
    /// <summary>
    /// Absent methods are cached as null, so types without callbacks skip the reflection search
    /// afterwards.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, CameraCallbacks> cache = new();

    public readonly MethodInfo? onPreCull, onPreRender, onPostRender;

    private CameraCallbacks(Type type)
    {
        onPreCull = Find(type, "OnPreCull");
        onPreRender = Find(type, "OnPreRender");
        onPostRender = Find(type, "OnPostRender");
    }

    public enum Stage { PreCull, PreRender, PostRender }

    /// <summary>Calls the stage's method on every enabled behaviour of the camera's object; exceptions are logged.</summary>
    public static void Run(Camera camera, Stage stage)
    {
        var components = camera.gameObject.components;
        // Indexing leaves no enumerator for a callback to invalidate by adding or removing
        // components.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { enabled: true } behaviour || behaviour.isDestroyed) continue;
            var callbacks = cache.GetOrAdd(behaviour.GetType(), t => new CameraCallbacks(t));
            var method = stage switch
            {
                Stage.PreCull => callbacks.onPreCull,
                Stage.PreRender => callbacks.onPreRender,
                _ => callbacks.onPostRender,
            };
            if (method is null) continue;
            try
            {
                method.Invoke(behaviour, null);
            }
            catch (TargetInvocationException e)
            {
                // Invoke wraps what the callback threw; logging the inner exception shows the real
                // error, and the loop goes on.
                Debug.LogException(e.InnerException ?? e, behaviour);
            }
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        // Walks from the most derived type up, because reflection on a derived type omits its
        // bases' private methods; the first match wins.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Object); t = t.BaseType)
        {
            // Only a parameterless overload matches, as Run passes no arguments.
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (method is not null) return method;
        }
        return null;
    }
}
