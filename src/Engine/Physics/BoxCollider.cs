/*
 * Casts rays and spheres against a box that is axis-aligned in local space but may be rotated or
 * scaled in the world. Rays are taken into local space, where three pairs of planes decide the
 * hit. Spheres are swept in world space against twelve triangles, because uneven scale would make
 * the sphere an ellipsoid locally. Neither cast reports a hit when it starts inside the box.
 */
namespace Engine;

/// <summary>A box of the given size around center, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.one;

    public override Bounds bounds => WorldBounds(new Bounds(center, size));

    internal override bool RaycastWorld(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit)
    {
        hit = default;
        var toLocal = transform.worldToLocalMatrix;
        var origin = toLocal.MultiplyPoint3x4(ray.origin);
        // Not normalised: the ray parameter stays the world distance.
        var direction = toLocal.MultiplyVector(ray.direction);
        var half = Vector3.Scale(size, new Vector3(0.5f, 0.5f, 0.5f));
        var lo = center - half;
        var hi = center + half;
        // Inside is strict, so an origin exactly on a face goes on and can hit at distance 0.
        if (Inside(origin, lo, hi)) return false;

        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var nearAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var d = direction[axis];
            var o = origin[axis];
            // A ray parallel to these two planes either misses outright or is not limited by them;
            // dividing could give NaN.
            if (d == 0f)
            {
                if (o < lo[axis] || o > hi[axis]) return false;
                continue;
            }
            var t0 = (lo[axis] - o) / d;
            var t1 = (hi[axis] - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            // The ray is in the box only after entering all slabs, so the latest entry gives
            // distance and face: from x = -3 along +x at a size 2 box around 0, t0 = 2, t1 = 4,
            // normal -x.
            if (t0 > tNear)
            {
                tNear = t0;
                nearAxis = axis;
            }
            tFar = MathF.Min(tFar, t1);
        }
        // nearAxis stays -1 for a zero direction; tNear > tFar means one slab is left before
        // another is entered.
        if (nearAxis < 0 || tNear > tFar || tNear < 0f || tNear > maxDistance) return false;

        var localNormal = Vector3.zero;
        localNormal[nearAxis] = direction[nearAxis] > 0f ? -1f : 1f;
        hit = new RaycastHit
        {
            point = ray.GetPoint(tNear),
            normal = WorldNormal(toLocal, localNormal),
            distance = tNear,
            triangleIndex = -1,
            collider = this,
        };
        return true;
    }

    internal override bool SphereCastWorld(Ray ray, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var half = size * 0.5f;
        if (Inside(transform.InverseTransformPoint(ray.origin), center - half, center + half)) return false;
        var faces = WorldFaces(half);
        // Inside sees only the centre; this finds a sphere that overlaps a face from outside.
        foreach (var face in faces)
            if ((TriangleQueries.ClosestPoint(ray.origin, face.v0, face.v0 + face.edge1, face.v0 + face.edge2) - ray.origin).sqrMagnitude < radius * radius)
                return false;

        var found = false;
        var best = maxDistance;
        foreach (var face in faces)
        {
            if (!TriangleQueries.Sphere(face, ray.origin, ray.direction, radius, best, out var t, out var point, out var normal)) continue;
            // Until something is found best is maxDistance itself, so a contact at exactly that
            // distance still counts.
            if (found && t >= best) continue;
            found = true;
            best = t;
            hit = new RaycastHit { point = point, normal = normal, distance = t, triangleIndex = -1, collider = this };
        }
        return found;
    }

    private static bool Inside(Vector3 p, Vector3 lo, Vector3 hi) =>
        p.x > lo.x && p.x < hi.x && p.y > lo.y && p.y < hi.y && p.z > lo.z && p.z < hi.z;

    /// <summary>The box's six faces as twelve world-space triangles.</summary>
    private BvhTriangle[] WorldFaces(Vector3 half)
    {
        var toWorld = transform.localToWorldMatrix;
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the high side in x, y and z: corner 5 is +x, -y, +z.
            var local = center + new Vector3((i & 1) == 0 ? -half.x : half.x, (i & 2) == 0 ? -half.y : half.y, (i & 4) == 0 ? -half.z : half.z);
            corners[i] = toWorld.MultiplyPoint3x4(local);
        }
        // Four corners per face, in order around its rim, so triangles a-b-c and a-c-d together
        // cover it.
        ReadOnlySpan<int> quads = [0, 1, 3, 2, 4, 5, 7, 6, 0, 1, 5, 4, 2, 3, 7, 6, 0, 2, 6, 4, 1, 3, 7, 5];
        var faces = new BvhTriangle[12];
        for (var q = 0; q < 6; q++)
        {
            Vector3 a = corners[quads[4 * q]], b = corners[quads[4 * q + 1]], c = corners[quads[4 * q + 2]], d = corners[quads[4 * q + 3]];
            faces[2 * q] = new BvhTriangle { v0 = a, edge1 = b - a, edge2 = c - a, triangleIndex = -1 };
            faces[2 * q + 1] = new BvhTriangle { v0 = a, edge1 = c - a, edge2 = d - a, triangleIndex = -1 };
        }
        return faces;
    }
}
