namespace Engine;

/// <summary>Ray and swept-sphere tests against one triangle; both faces count.</summary>
internal static class TriangleQueries
{
    /// <summary>Slack on the barycentric bounds, so a ray through an edge shared by two triangles hits one of them.</summary>
    private const double EdgeTolerance = 1e-9;

    /// <summary>
    /// Möller–Trumbore, computed in double precision: in float the rounding grows with the distance from the ray's
    /// origin to the triangle and lets rays from afar slip between two triangles that share an edge. On a hit t is
    /// the ray parameter in [0, maxT] and (u, v) the weights of corners 1 and 2. A negative determinant means the
    /// ray meets the back face (clockwise winding is the front).
    /// </summary>
    public static bool Ray(in BvhTriangle tri, Vector3 origin, Vector3 direction, float maxT, bool backFaces, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        double e1x = tri.edge1.x, e1y = tri.edge1.y, e1z = tri.edge1.z;
        double e2x = tri.edge2.x, e2y = tri.edge2.y, e2z = tri.edge2.z;
        double dx = direction.x, dy = direction.y, dz = direction.z;
        double px = dy * e2z - dz * e2y, py = dz * e2x - dx * e2z, pz = dx * e2y - dy * e2x;
        var det = e1x * px + e1y * py + e1z * pz;
        if (det == 0.0 || !double.IsFinite(det) || (det < 0.0 && !backFaces)) return false;
        var inv = 1.0 / det;
        double sx = (double)origin.x - tri.v0.x, sy = (double)origin.y - tri.v0.y, sz = (double)origin.z - tri.v0.z;
        var du = (sx * px + sy * py + sz * pz) * inv;
        if (du < -EdgeTolerance || du > 1.0 + EdgeTolerance) return false;
        double qx = sy * e1z - sz * e1y, qy = sz * e1x - sx * e1z, qz = sx * e1y - sy * e1x;
        var dv = (dx * qx + dy * qy + dz * qz) * inv;
        if (dv < -EdgeTolerance || du + dv > 1.0 + EdgeTolerance) return false;
        var dt = (e2x * qx + e2y * qy + e2z * qz) * inv;
        if (dt < 0.0 || dt > maxT) return false;
        t = (float)dt;
        u = (float)System.Math.Clamp(du, 0.0, 1.0);
        v = (float)System.Math.Clamp(dv, 0.0, 1.0 - u);
        return true;
    }

    /// <summary>
    /// First contact of a sphere of the given radius moving from origin along direction with the triangle, within
    /// maxT. A triangle the sphere already overlaps at the start is not hit. point is the contact point on the
    /// triangle and normal points from it to the sphere's centre.
    /// </summary>
    public static bool Sphere(in BvhTriangle tri, Vector3 origin, Vector3 direction, float radius, float maxT,
        out float t, out Vector3 point, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        point = normal = Vector3.zero;
        var a = tri.v0;
        var faceNormal = Vector3.Cross(tri.edge1, tri.edge2);
        var areaLength = faceNormal.magnitude;
        if (areaLength == 0f) return false;
        faceNormal /= areaLength;
        var startHeight = Vector3.Dot(faceNormal, origin - a);
        var side = startHeight >= 0f ? 1f : -1f;
        var speed = Vector3.Dot(faceNormal, direction);
        var b = a + tri.edge1;
        var c = a + tri.edge2;
        if (MathF.Abs(startHeight) < radius)
        {
            // The sphere already reaches the plane: it may overlap the triangle, or touch it only at an edge or corner.
            if ((ClosestPoint(origin, a, b, c) - origin).sqrMagnitude < radius * radius) return false;
        }
        else
        {
            // Clear of the plane: only a sphere moving towards it can touch, and not before it reaches the plane.
            if (speed * side >= 0f) return false;
            var tFace = (side * radius - startHeight) / speed;
            if (tFace > maxT) return false;
            var contact = origin + direction * tFace - faceNormal * (side * radius);
            if (Inside(contact, a, tri.edge1, tri.edge2))
            {
                t = tFace;
                point = contact;
                normal = faceNormal * side;
                return true;
            }
        }
        Edge(a, b, origin, direction, radius, ref t, ref point);
        Edge(b, c, origin, direction, radius, ref t, ref point);
        Edge(c, a, origin, direction, radius, ref t, ref point);
        Corner(a, origin, direction, radius, ref t, ref point);
        Corner(b, origin, direction, radius, ref t, ref point);
        Corner(c, origin, direction, radius, ref t, ref point);
        if (t > maxT) return false;
        normal = ((origin + direction * t) - point).normalized;
        return true;
    }

    private static bool Inside(Vector3 p, Vector3 a, Vector3 edge1, Vector3 edge2)
    {
        var ap = p - a;
        var d00 = Vector3.Dot(edge1, edge1);
        var d01 = Vector3.Dot(edge1, edge2);
        var d11 = Vector3.Dot(edge2, edge2);
        var d20 = Vector3.Dot(ap, edge1);
        var d21 = Vector3.Dot(ap, edge2);
        var denominator = d00 * d11 - d01 * d01;
        if (denominator == 0f) return false;
        var v = (d11 * d20 - d01 * d21) / denominator;
        var w = (d00 * d21 - d01 * d20) / denominator;
        return v >= 0f && w >= 0f && v + w <= 1f;
    }

    /// <summary>Contact of the moving sphere with the side of the edge's cylinder, if earlier than t.</summary>
    private static void Edge(Vector3 a, Vector3 b, Vector3 origin, Vector3 direction, float radius, ref float t, ref Vector3 point)
    {
        var edge = b - a;
        var lengthSq = Vector3.Dot(edge, edge);
        if (lengthSq == 0f) return;
        var m = origin - a;
        var mPerp = m - edge * (Vector3.Dot(m, edge) / lengthSq);
        var dPerp = direction - edge * (Vector3.Dot(direction, edge) / lengthSq);
        var qa = Vector3.Dot(dPerp, dPerp);
        if (qa < 1e-20f) return;
        var qb = Vector3.Dot(mPerp, dPerp);
        var qc = Vector3.Dot(mPerp, mPerp) - radius * radius;
        var discriminant = qb * qb - qa * qc;
        if (discriminant < 0f) return;
        var root = (-qb - MathF.Sqrt(discriminant)) / qa;
        if (root < 0f || root >= t) return;
        var along = Vector3.Dot(m + direction * root, edge) / lengthSq;
        if (along < 0f || along > 1f) return;
        t = root;
        point = a + edge * along;
    }

    /// <summary>Contact of the moving sphere with a corner, if earlier than t.</summary>
    private static void Corner(Vector3 corner, Vector3 origin, Vector3 direction, float radius, ref float t, ref Vector3 point)
    {
        var m = origin - corner;
        var qa = Vector3.Dot(direction, direction);
        if (qa == 0f) return;
        var qb = Vector3.Dot(m, direction);
        var qc = Vector3.Dot(m, m) - radius * radius;
        var discriminant = qb * qb - qa * qc;
        if (discriminant < 0f) return;
        var root = (-qb - MathF.Sqrt(discriminant)) / qa;
        if (root < 0f || root >= t) return;
        t = root;
        point = corner;
    }

    /// <summary>Closest point of triangle abc to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestPoint(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denominator = 1f / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }
}
