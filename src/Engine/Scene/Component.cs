namespace Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>.
/// <para>
/// Lifecycle (the engine finds these methods by name, with any access modifier, as Unity does; declare them
/// as plain methods, for example <c>void Update()</c>):
/// </para>
/// <list type="number">
/// <item><c>Awake()</c> once, when the component is added to an object that is active in the hierarchy, or when its
/// object first becomes active. Objects built by a scene builder or copied by <c>Instantiate</c> are awoken after
/// the whole build or copy is complete, so their fields are already set.</item>
/// <item><c>OnEnable()</c> right after <c>Awake</c> and whenever the behaviour is enabled again while its object is active.</item>
/// <item><c>Start()</c> once, at the start of the first frame in which the behaviour is enabled, before its first
/// <c>Update</c>. A <c>Start</c> that returns <c>IEnumerator</c> runs as a coroutine.</item>
/// <item>Every frame, in this order: scene loads and pending <c>Start</c>s, input, UI input, <c>Update()</c> of every
/// enabled behaviour, coroutines, delayed invocations and web-request callbacks, <c>LateUpdate()</c>, camera
/// rendering, canvas rendering, end-of-frame coroutines, destruction.</item>
/// <item><c>OnDisable()</c> when the behaviour is disabled, its object deactivated, or before it is destroyed.</item>
/// <item><c>OnDestroy()</c> when it is destroyed (at the end of the frame for <c>Destroy</c>, or on a scene change),
/// only if it had been awoken.</item>
/// <item><c>OnApplicationQuit()</c> on every live component when the host quits, before the objects go.</item>
/// </list>
/// </summary>
public class Component : Object
{
    internal GameObject? gameObjectOwner;
    internal LifecycleState lifecycle;

    public GameObject gameObject => gameObjectOwner ?? throw new InvalidOperationException("component is not attached to a game object");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObjectOwner?.name ?? base.name;
        set
        {
            if (gameObjectOwner is not null) gameObjectOwner.name = value;
            else base.name = value;
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Whether lifecycle callbacks and updates should run: behaviours answer their enabled flag.</summary>
    internal virtual bool isEnabledForLifecycle => true;
}
