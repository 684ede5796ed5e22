/*
 * Funnels the public overloads into two loops over the current context's colliders: Nearest keeps
 * the closest hit, and All collects one hit per collider and sorts them. Both validate their input
 * with TryMakeRay and hand each collider to Cast, which applies the filters and a bounding box
 * test before the collider's own exact test. A sphereRadius of -1 travels through this path to
 * mark a ray, while zero or more means a sphere. The class holds no state of its own; colliders
 * and global query settings come from EngineContext.Current.
 */
namespace Engine;

/// <summary>
/// Ray and sphere casts against the colliders of the running engine, filtered by layer mask and trigger setting.
/// Directions need not be unit length; distances are in world units. Casts that start inside a box or sphere
/// collider do not hit it; mesh colliders are hit on both faces unless <see cref="queriesHitBackfaces"/> is off.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Masks hold one bit per layer, so this is the bit of layer 2, value 4. The default mask
    /// clears just that bit, and a caller must pass a mask containing it to hit that layer.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// Consulted only when a query passes UseGlobal; Collide overrides it.
    /// </summary>
    public static bool queriesHitTriggers
    {
        get => EngineContext.Current.queriesHitTriggers;
        set => EngineContext.Current.queriesHitTriggers = value;
    }

    /// <summary>
    /// Reaches colliders through RaycastWorld only, so sphere casts do not depend on it.
    /// </summary>
    public static bool queriesHitBackfaces
    {
        get => EngineContext.Current.queriesHitBackfaces;
        set => EngineContext.Current.queriesHitBackfaces = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(origin, direction, -1f, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(origin, direction, -1f, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(ray.origin, ray.direction, -1f, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(ray.origin, ray.direction, -1f, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>True when something lies on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(start, end - start, -1f, (end - start).magnitude, layerMask, queryTriggerInteraction, out _);

    /// <summary>
    /// The segment's length serves as the maximum distance, so a segment from (0, 0, 0) to (0, 0,
    /// 5) reports hits up to 5. Equal end points give a zero direction, which TryMakeRay rejects,
    /// so the result is false.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(start, end - start, -1f, (end - start).magnitude, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>The nearest hit on each collider the ray meets, nearest collider first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        All(ray.origin, ray.direction, -1f, maxDistance, layerMask, queryTriggerInteraction).ToArray();

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        All(origin, direction, -1f, maxDistance, layerMask, queryTriggerInteraction).ToArray();

    /// <summary>Like <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into a caller's array; returns how many were stored.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // All returns its hits sorted, so a short array receives the nearest ones: 5 hits and room
        // for 3 store the first 3 and return 3. Slots past the returned count keep their old
        // contents.
        var hits = All(ray.origin, ray.direction, -1f, maxDistance, layerMask, queryTriggerInteraction);
        var count = System.Math.Min(hits.Count, results.Length);
        hits.CopyTo(0, results, 0, count);
        return count;
    }

    /// <summary>
    /// The clamp keeps a negative radius from being taken for the ray marker. A radius of 0 still
    /// runs as a sphere cast.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(origin, direction, MathF.Max(0f, radius), maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(ray.origin, ray.direction, MathF.Max(0f, radius), maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(ray.origin, ray.direction, MathF.Max(0f, radius), maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>The first contact with each collider the swept sphere meets, nearest first.</summary>
    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = Mathf.Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        All(ray.origin, ray.direction, MathF.Max(0f, radius), maxDistance, layerMask, queryTriggerInteraction).ToArray();

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        All(origin, direction, MathF.Max(0f, radius), maxDistance, layerMask, queryTriggerInteraction).ToArray();

    /// <summary>sphereRadius below zero means a ray.</summary>
    private static bool Nearest(Vector3 origin, Vector3 direction, float sphereRadius, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, out RaycastHit hitInfo)
    {
        // Callers get a default hit whenever the result is false. Its distance is 0, so found, not
        // the distance, has to tell whether there is a hit to compare with.
        hitInfo = default;
        var found = false;
        if (!TryMakeRay(origin, direction, maxDistance, out var ray)) return false;
        var context = EngineContext.Current;
        var colliders = context.colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            // The best distance so far becomes the limit, which lets Cast skip boxes that begin
            // farther away. After a hit at 7, a collider hit at 4 replaces it, and a later one
            // also at 4 is dropped, so the earlier collider in the list wins a tie.
            var limit = found ? hitInfo.distance : maxDistance;
            if (!Cast(context, collider, ray, sphereRadius, limit, layerMask, triggers, out var hit)) continue;
            if (found && hit.distance >= hitInfo.distance) continue;
            hitInfo = hit;
            found = true;
        }
        return found;
    }

    private static List<RaycastHit> All(Vector3 origin, Vector3 direction, float sphereRadius, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers)
    {
        var hits = new List<RaycastHit>();
        if (!TryMakeRay(origin, direction, maxDistance, out var ray)) return hits;
        var context = EngineContext.Current;
        foreach (var collider in context.colliders)
            if (Cast(context, collider, ray, sphereRadius, maxDistance, layerMask, triggers, out var hit)) hits.Add(hit);
        // List.Sort is not stable, so hits at equal distances come in no guaranteed order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits;
    }

    private static bool TryMakeRay(Vector3 origin, Vector3 direction, float maxDistance, out Ray ray)
    {
        ray = new Ray(origin, direction);
        // The threshold of 0.5 lies between the squared lengths of a unit direction, 1, and a zero
        // one, 0. A negative or NaN maxDistance fails the first test, while 0 is allowed.
        return maxDistance >= 0f && ray.direction.sqrMagnitude > 0.5f;
    }

    private static bool Cast(EngineContext context, Collider collider, Ray ray, float sphereRadius, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        // These filters come before the bounds on purpose: a MeshCollider's bounds need its
        // collision tree, so reading them can build the tree or wait for it.
        if (!collider.isQueryable || (layerMask & (1 << collider.gameObject.layer)) == 0) return false;
        if (collider.isTrigger && !(triggers == QueryTriggerInteraction.Collide ||
                                    (triggers == QueryTriggerInteraction.UseGlobal && context.queriesHitTriggers))) return false;
        var box = collider.bounds;
        // Twice the radius on the box's size moves each face out by one radius, so a sphere that
        // only grazes the collider is not ruled out. The ray marker -1 must not get here, as it
        // would shrink the box.
        if (sphereRadius > 0f) box.Expand(2f * sphereRadius);
        // An origin inside the box goes straight to the exact test. Otherwise the ray must enter
        // the box within maxDistance; a box entered at 6 is skipped with a limit of 5, since
        // nothing in it can be nearer.
        if (!box.Contains(ray.origin) && (!box.IntersectRay(ray, out var entry) || entry > maxDistance)) return false;
        return sphereRadius < 0f
            ? collider.RaycastWorld(ray, maxDistance, context.queriesHitBackfaces, out hit)
            : collider.SphereCastWorld(ray, sphereRadius, maxDistance, out hit);
    }
}
