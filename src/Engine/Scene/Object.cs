namespace Engine;

/// <summary>
/// Base of everything the engine owns by identity: game objects, components and assets.
/// A destroyed object compares equal to null and converts to false, as scripts expect.
/// </summary>
public class Object
{
    string objectName = "";

    internal bool isDestroyed;

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public int GetInstanceID() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";

    public override bool Equals(object? other) => other is null ? isDestroyed : ReferenceEquals(this, other);

    public override int GetHashCode() => GetInstanceID();

    public static bool operator ==(Object? a, Object? b)
    {
        var aAlive = a is not null && !a.isDestroyed;
        var bAlive = b is not null && !b.isDestroyed;
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => o is not null && !o.isDestroyed;

    /// <summary>Copy of an asset-like object (not a game object or component); game objects copy their hierarchy instead.</summary>
    protected internal virtual Object CloneObject() => (Object)MemberwiseClone();

    public static T Instantiate<T>(T original) where T : Object => Instantiation.Copy(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Instantiation.Copy(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Object =>
        Instantiation.Copy(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        Instantiate(original, position, rotation, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object
    {
        var copy = Instantiation.Copy(original, parent, false, placeAt: (position, rotation));
        return copy;
    }

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (!obj) return;
        EngineContext.Current.destruction.Schedule(obj!, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> during a frame.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!obj) return;
        EngineContext.Current.destruction.DestroyNow(obj!);
    }

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null) return;
        EngineContext.Current.scenes.MakePersistent(go.transform.root.gameObject);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Object
    {
        foreach (var found in EngineContext.Current.registry.Find<T>(includeInactive)) return found;
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Object =>
        EngineContext.Current.registry.Find<T>(includeInactive).ToArray();

    public static T? FindAnyObjectByType<T>() where T : Object => FindObjectOfType<T>();

    public static T? FindFirstObjectByType<T>() where T : Object => FindObjectOfType<T>();
}
