/*
 * Keeps an object's component list, active state and transform, and answers lookups by type, name
 * and tag. Construction attaches a plain transform and registers the object with the current
 * EngineContext before adding the requested components, so their callbacks already find both.
 * AddComponent and SetActive change state here and then hand over to Lifecycle, which runs the
 * callbacks and updates activeInHierarchyCached. Type searches walk component lists and the
 * transform tree, while Find and the tag searches scan the context's registry.
 */
namespace Engine;

/// <summary>
/// A named node of the scene: it carries a <see cref="Transform"/> and any number of components.
/// Creating one puts it in the active scene (or the scene being built) as a root object.
/// </summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// The transform is attached first and a replacement takes over its slot, so it stays at index
    /// 0; other components follow in the order they were added.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal readonly EngineContext context;
    internal Scene ownerScene;
    /// <summary>
    /// The object's own flag combined with those of its ancestors, kept so that reads need no walk
    /// up the tree. Lifecycle.RefreshActivation compares against it to find what changed, so
    /// altering it elsewhere can suppress callbacks.
    /// </summary>
    internal bool activeInHierarchyCached = true;
    internal bool isPrefabObject;
    bool active = true;

    public string tag = "Untagged";
    public int layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, Array.Empty<Type>()) { }

    public GameObject(string name, params Type[] components)
    {
        context = EngineContext.Current;
        this.name = name;
        ownerScene = context.scenes.sceneForNewObjects;
        transform = new Transform();
        Attach(transform);
        context.registry.Add(this);
        foreach (var type in components) AddComponent(type);
    }

    public Transform transform { get; private set; }

    public GameObject gameObject => this;

    public bool activeSelf => active;

    /// <summary>Whether this object belongs to a prefab made with <see cref="Prefab.Build"/> (never active, never found).</summary>
    public bool isPrefab => isPrefabObject;

    public bool activeInHierarchy => activeInHierarchyCached && !isDestroyed;

    public Scene scene => ownerScene;

    public bool CompareTag(string tag) => this.tag == tag;

    /// <summary>
    /// The flag changes even under an inactive parent, but callbacks then wait: RefreshActivation
    /// finds the hierarchy state still false and returns.
    /// </summary>
    public void SetActive(bool value)
    {
        if (active == value) return;
        active = value;
        Lifecycle.RefreshActivation(this);
    }

    /// <summary>
    /// Sets the flag without callbacks; the caller must run Lifecycle.RefreshActivation once the
    /// object is ready, as Instantiation does.
    /// </summary>
    internal void SetActiveFlag(bool value) => active = value;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        // An object has one transform, so asking for a type the current one already satisfies
        // returns it instead of adding a second.
        if (type.IsInstanceOfType(transform)) return transform;
        // Missing requirements go in first, recursively, so on an active object with no deferral
        // running they are awoken before the dependent component is created.
        foreach (var requirement in type.GetCustomAttributes(typeof(RequireComponent), true).Cast<RequireComponent>())
            foreach (var required in requirement.types)
                if (GetComponent(required) is null) AddComponent(required);
        var component = (Component)Activator.CreateInstance(type)!;
        if (component is Transform replacement)
        {
            ReplaceTransform(replacement);
            return replacement;
        }
        Attach(component);
        // Must follow Attach, because Wake reads the component's game object and Awake may look up
        // its siblings.
        Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.gameObjectOwner = this;
        components.Add(component);
    }

    /// <summary>A specialised transform (such as a rect transform) takes the place of the plain one, keeping pose and children.</summary>
    void ReplaceTransform(Transform replacement)
    {
        var old = transform;
        replacement.gameObjectOwner = this;
        replacement.TakeOver(old);
        // Writing into the old slot keeps the list order and leaves a single transform in it.
        components[components.IndexOf(old)] = replacement;
        old.isDestroyed = true;
        transform = replacement;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) found.Add(t);
        return found.ToArray();
    }

    /// <summary>
    /// Searches depth first: this object, then each child's whole subtree in order. Without
    /// includeInactive an inactive object ends the search of its branch, as nothing below it can be
    /// active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    internal void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) found.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(found, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            // An inactive level is skipped rather than ending the climb: for an inactive child of
            // an active parent, the search in effect starts at the parent.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            found.AddRange(t.gameObject.GetComponents<T>());
        }
        return found.ToArray();
    }

    /// <summary>The first active object with this name, or null; "A/B" is child B of root A ("/A" only a root).</summary>
    public static GameObject? Find(string name)
    {
        if (name.StartsWith('/')) name = name[1..];
        if (name.Contains('/'))
        {
            // Only the first slash splits: "A/B/C" gives root "A" and leaves "B/C" for
            // Transform.Find.
            var slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var go in EngineContext.Current.registry.gameObjects)
            {
                if (go.transform.parent is null && go.name == rootName && go.activeInHierarchy)
                {
                    var child = go.transform.Find(name[(slash + 1)..]);
                    // Several roots may share the name, so a root without an active match does not
                    // end the scan.
                    if (child is not null && child.gameObject.activeInHierarchy) return child.gameObject;
                }
            }
            return null;
        }
        foreach (var go in EngineContext.Current.registry.gameObjects)
            if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in EngineContext.Current.registry.gameObjects)
            if (go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>
    /// Builds a new array, so callers may destroy or retag the objects while walking it; no match
    /// gives an empty array.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        EngineContext.Current.registry.gameObjects.Where(go => go.tag == tag && go.activeInHierarchy).ToArray();
}
