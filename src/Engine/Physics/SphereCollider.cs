namespace Engine;

/// <summary>
/// A sphere around center (local space). In world space it stays a sphere: its radius is scaled by the largest
/// axis of the object's scale, as in Unity.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public override Bounds bounds
    {
        get
        {
            var worldRadius = WorldRadius();
            return new Bounds(transform.TransformPoint(center), Vector3.one * (2f * worldRadius));
        }
    }

    internal override bool RaycastWorld(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit) =>
        Cast(ray, 0f, maxDistance, out hit);

    internal override bool SphereCastWorld(Ray ray, float radius, float maxDistance, out RaycastHit hit) =>
        Cast(ray, radius, maxDistance, out hit);

    /// <summary>A sphere swept against a sphere is a ray against a sphere grown by the swept radius.</summary>
    private bool Cast(Ray ray, float sweptRadius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var worldCentre = transform.TransformPoint(center);
        var worldRadius = WorldRadius();
        var reach = worldRadius + sweptRadius;
        var m = ray.origin - worldCentre;
        var c = Vector3.Dot(m, m) - reach * reach;
        if (c <= 0f) return false;
        var b = Vector3.Dot(m, ray.direction);
        if (b > 0f) return false;
        var discriminant = b * b - c;
        if (discriminant < 0f) return false;
        var t = -b - MathF.Sqrt(discriminant);
        if (t > maxDistance) return false;
        var normal = (ray.GetPoint(t) - worldCentre).normalized;
        hit = new RaycastHit
        {
            point = worldCentre + normal * worldRadius,
            normal = normal,
            distance = t,
            triangleIndex = -1,
            collider = this,
        };
        return true;
    }

    private float WorldRadius()
    {
        var s = transform.lossyScale;
        return radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
    }
}
