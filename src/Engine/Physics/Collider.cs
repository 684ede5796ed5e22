namespace Engine;

/// <summary>
/// A shape that ray and sphere casts can hit. Colliders live in world space through their transform. An awoken
/// collider is in its engine's registry until destroyed; casts skip it while it is disabled or its object inactive.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set => enabledFlag = value;
    }

    /// <summary>Triggers are reported only when the query's trigger setting allows it.</summary>
    public bool isTrigger;

    /// <summary>The world-space box around the collider.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Casts a world ray against this collider only; layers do not matter, but a disabled or inactive collider is never hit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isQueryable) return false;
        return RaycastWorld(ray, maxDistance, EngineContext.Current.queriesHitBackfaces, out hitInfo);
    }

    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    internal bool isQueryable => enabledFlag && !isDestroyed && gameObjectOwner is { activeInHierarchy: true };

    /// <summary>The nearest hit along a world ray with a unit direction, within maxDistance; fills collider and distance.</summary>
    internal abstract bool RaycastWorld(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit);

    /// <summary>The first contact of a sphere swept along a world ray, within maxDistance; shapes overlapped at the start are not hit.</summary>
    internal abstract bool SphereCastWorld(Ray ray, float radius, float maxDistance, out RaycastHit hit);

    private void Awake()
    {
        OnAwake();
        gameObject.context.colliders.Add(this);
    }

    /// <summary>Lets a collider adopt defaults from its object when it wakes, before it becomes castable.</summary>
    private protected virtual void OnAwake()
    {
    }

    private void OnDestroy() => gameObject.context.colliders.Remove(this);

    /// <summary>World box of a local box under the transform: the box around its eight transformed corners.</summary>
    private protected Bounds WorldBounds(Bounds local)
    {
        var toWorld = transform.localToWorldMatrix;
        var centre = toWorld.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var halfSize = new Vector3(
            MathF.Abs(toWorld.m00) * e.x + MathF.Abs(toWorld.m01) * e.y + MathF.Abs(toWorld.m02) * e.z,
            MathF.Abs(toWorld.m10) * e.x + MathF.Abs(toWorld.m11) * e.y + MathF.Abs(toWorld.m12) * e.z,
            MathF.Abs(toWorld.m20) * e.x + MathF.Abs(toWorld.m21) * e.y + MathF.Abs(toWorld.m22) * e.z);
        return new Bounds(centre, halfSize * 2f);
    }

    /// <summary>A local-space normal in world space: through the inverse transpose, so it stays perpendicular under scale.</summary>
    private protected static Vector3 WorldNormal(Matrix4x4 worldToLocal, Vector3 localNormal) =>
        worldToLocal.transpose.MultiplyVector(localNormal).normalized;
}
