namespace Engine;

/// <summary>The plane of points p with <c>Dot(normal, p) + distance = 0</c>; normal has unit length.</summary>
public struct Plane
{
    private Vector3 m_Normal;
    private float m_Distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        m_Normal = inNormal.normalized;
        m_Distance = -Vector3.Dot(m_Normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        m_Normal = inNormal.normalized;
        m_Distance = d;
    }

    /// <summary>Plane through three points; the normal follows the clockwise winding a→b→c (left-handed).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        m_Normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        m_Distance = -Vector3.Dot(m_Normal, a);
    }

    public Vector3 normal
    {
        readonly get => m_Normal;
        set => m_Normal = value;
    }

    public float distance
    {
        readonly get => m_Distance;
        set => m_Distance = value;
    }

    public readonly Plane flipped => new(-m_Normal, -m_Distance);

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    public void Flip()
    {
        m_Normal = -m_Normal;
        m_Distance = -m_Distance;
    }

    public void Translate(Vector3 translation) => m_Distance += Vector3.Dot(m_Normal, translation);

    public static Plane Translate(Plane plane, Vector3 translation) => new(plane.m_Normal, plane.m_Distance + Vector3.Dot(plane.m_Normal, translation));

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - m_Normal * GetDistanceToPoint(point);

    /// <summary>Signed distance, positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(m_Normal, point) + m_Distance;

    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 inPt0, Vector3 inPt1)
    {
        var d0 = GetDistanceToPoint(inPt0);
        var d1 = GetDistanceToPoint(inPt1);
        return (d0 > 0f && d1 > 0f) || (d0 <= 0f && d1 <= 0f);
    }

    /// <summary>
    /// Intersects a ray with the plane. enter is the distance along the ray; it is negative (and the result false)
    /// when the plane lies behind the origin, and 0 when the ray is parallel.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.direction, m_Normal);
        var ndot = -Vector3.Dot(ray.origin, m_Normal) - m_Distance;
        if (Mathf.Approximately(vdot, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public override readonly string ToString() => $"(normal:{m_Normal}, distance:{m_Distance.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)})";
}
