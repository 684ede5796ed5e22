/*
 * Stores a box as centre and half-size and derives its size and its min and max corners on demand.
 * Changes to a corner and both Encapsulate overloads end in SetMinMax, which recomputes the two
 * fields together. The containment, overlap, distance and ray tests work on the corners and expect
 * min not to exceed max on any axis. A default value is a zero-size box at the origin, so growing
 * it by points also takes in the origin.
 */
namespace Engine;

/// <summary>An axis-aligned box given by its centre and half-size (extents).</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 m_Center;
    private Vector3 m_Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        m_Center = center;
        m_Extents = size * 0.5f;
    }

    public Vector3 center
    {
        readonly get => m_Center;
        set => m_Center = value;
    }

    public Vector3 size
    {
        readonly get => m_Extents * 2f;
        set => m_Extents = value * 0.5f;
    }

    public Vector3 extents
    {
        readonly get => m_Extents;
        set => m_Extents = value;
    }

    public Vector3 min
    {
        readonly get => m_Center - m_Extents;
        // The opposite corner stays where it is, so both centre and extents change.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => m_Center + m_Extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Extents come first because the centre is built from them: corners 2 and 6 give extents
        // 2, then centre 4.
        m_Extents = (max - min) * 0.5f;
        m_Center = min + m_Extents;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds)
    {
        // Two opposite corners are enough to cover an axis-aligned box.
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    /// <summary>
    /// The amount is added to the full size, half on each side: Expand(2) turns size 4 into 6 about
    /// the same centre.
    /// </summary>
    public void Expand(float amount) => m_Extents += new Vector3(amount, amount, amount) * 0.5f;
    public void Expand(Vector3 amount) => m_Extents += amount * 0.5f;

    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        // Points on a face count as inside; Intersects likewise accepts boxes that merely touch.
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    public readonly bool Intersects(Bounds bounds)
    {
        Vector3 lo = min, hi = max, otherLo = bounds.min, otherHi = bounds.max;
        return lo.x <= otherHi.x && hi.x >= otherLo.x && lo.y <= otherHi.y && hi.y >= otherLo.y && lo.z <= otherHi.z && hi.z >= otherLo.z;
    }

    /// <summary>
    /// Clamps each component to the box, so a point inside comes back unchanged and its SqrDistance
    /// is 0.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Slab test; distance is where the ray enters the box, negative when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // Starts with the whole line; each axis then narrows the interval in which the ray is
        // between that axis's two faces.
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        Vector3 lo = min, hi = max, origin = ray.origin, direction = ray.direction;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            // A ray parallel to these faces never crosses them, and dividing by d would blow up.
            // It misses if it starts outside the slab; otherwise this axis sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo[axis] || o > hi[axis])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            var inv = 1f / d;
            var t0 = (lo[axis] - o) * inv;
            var t1 = (hi[axis] - o) * inv;
            // A negative direction meets the high face first, so swap to keep t0 as the entry.
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
        }
        // Either the ray leaves one slab before entering another, or the box lies behind it. With
        // x faces at -1 and 1, an origin at -5 heading along +x gives 4 to 6 and distance 4.
        if (tMax < tMin || tMax < 0f)
        {
            distance = 0f;
            return false;
        }
        distance = tMin;
        return true;
    }

    public static bool operator ==(Bounds lhs, Bounds rhs) => lhs.center == rhs.center && lhs.extents == rhs.extents;
    public static bool operator !=(Bounds lhs, Bounds rhs) => !(lhs == rhs);

    public readonly bool Equals(Bounds other) => m_Center.Equals(other.m_Center) && m_Extents.Equals(other.m_Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(m_Center, m_Extents);
    public override readonly string ToString() => $"Center: {m_Center}, Extents: {m_Extents}";
}
