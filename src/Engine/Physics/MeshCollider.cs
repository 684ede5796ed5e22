namespace Engine;

/// <summary>
/// A collider with the shape of a triangle mesh, hit on both faces. The mesh's collision tree is built when the
/// mesh is assigned (on a worker thread) or on the first cast after the mesh changes, and shared by every
/// collider using that mesh. When added to an object, the collider takes the mesh of the object's
/// <see cref="MeshFilter"/> if it has none yet.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? mesh;

    /// <summary>The mesh to collide with; assigning one starts building its collision tree in the background.</summary>
    public Mesh? sharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            mesh?.PreparePhysicsData();
        }
    }

    /// <summary>Kept for compatibility; casts always use the exact triangles.</summary>
    public bool convex;

    public override Bounds bounds
    {
        get
        {
            if (sharedMesh is null) return new Bounds(transform.position, Vector3.zero);
            return WorldBounds(sharedMesh.PhysicsData.bvh.bounds);
        }
    }

    private protected override void OnAwake() => sharedMesh ??= GetComponent<MeshFilter>()?.sharedMesh;

    internal override bool RaycastWorld(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit)
    {
        hit = default;
        if (sharedMesh is null) return false;
        var data = sharedMesh.PhysicsData;
        var toLocal = transform.worldToLocalMatrix;
        // The local direction keeps the scale, so the ray parameter stays the world distance.
        var origin = toLocal.MultiplyPoint3x4(ray.origin);
        var direction = toLocal.MultiplyVector(ray.direction);
        if (!data.bvh.Raycast(origin, direction, maxDistance, out var local, hitBackfaces)) return false;
        hit = new RaycastHit
        {
            point = ray.GetPoint(local.distance),
            normal = WorldNormal(toLocal, local.normal),
            barycentricCoordinate = local.barycentricCoordinate,
            distance = local.distance,
            triangleIndex = local.triangleIndex,
            collider = this,
            textureCoord = sharedMesh.TextureCoordAt(data.triangles, local.triangleIndex, local.barycentricCoordinate),
        };
        return true;
    }

    /// <summary>
    /// Sweeps in the mesh's own space. Exact under uniform scale; under non-uniform scale the sphere is taken with
    /// the radius divided by the mean of the three scale factors.
    /// </summary>
    internal override bool SphereCastWorld(Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (sharedMesh is null) return false;
        var data = sharedMesh.PhysicsData;
        var toLocal = transform.worldToLocalMatrix;
        var scale = transform.lossyScale;
        var meanScale = (MathF.Abs(scale.x) + MathF.Abs(scale.y) + MathF.Abs(scale.z)) / 3f;
        if (meanScale == 0f) return false;
        var origin = toLocal.MultiplyPoint3x4(ray.origin);
        var direction = toLocal.MultiplyVector(ray.direction);
        if (!data.bvh.SphereCast(origin, direction, radius / meanScale, maxDistance, out var local)) return false;
        var point = transform.localToWorldMatrix.MultiplyPoint3x4(local.point);
        var centre = ray.GetPoint(local.distance);
        hit = new RaycastHit
        {
            point = point,
            normal = (centre - point).normalized,
            barycentricCoordinate = local.barycentricCoordinate,
            distance = local.distance,
            triangleIndex = local.triangleIndex,
            collider = this,
            textureCoord = sharedMesh.TextureCoordAt(data.triangles, local.triangleIndex, local.barycentricCoordinate),
        };
        return true;
    }
}
