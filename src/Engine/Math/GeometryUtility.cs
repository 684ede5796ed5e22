namespace Engine;

/// <summary>Frustum planes and box tests for culling.</summary>
public static class GeometryUtility
{
    /// <summary>The six planes of a camera's view frustum in world space: left, right, bottom, top, near, far; normals point inwards.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera) =>
        CalculateFrustumPlanes(camera.projectionMatrix * camera.worldToCameraMatrix);

    /// <summary>The six frustum planes of a world-to-clip matrix (OpenGL clip space), in the order left, right, bottom, top, near, far.</summary>
    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToProjectionMatrix)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(worldToProjectionMatrix, planes);
        return planes;
    }

    public static void CalculateFrustumPlanes(Matrix4x4 worldToProjectionMatrix, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length != 6) throw new ArgumentException("Planes array must be of length 6.", nameof(planes));
        var m = worldToProjectionMatrix;
        var w = m.GetRow(3);
        for (var i = 0; i < 3; i++)
        {
            var row = m.GetRow(i);
            planes[2 * i] = PlaneFrom(w + row);
            planes[2 * i + 1] = PlaneFrom(w - row);
        }
    }

    /// <summary>False only when the box lies wholly outside one of the planes (the usual conservative culling test).</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        var centre = bounds.center;
        var extents = bounds.extents;
        foreach (var plane in planes)
        {
            var n = plane.normal;
            var reach = MathF.Abs(n.x) * extents.x + MathF.Abs(n.y) * extents.y + MathF.Abs(n.z) * extents.z;
            if (plane.GetDistanceToPoint(centre) + reach < 0f) return false;
        }
        return true;
    }

    /// <summary>The box around the given points after transforming them.</summary>
    public static Bounds CalculateBounds(Vector3[] positions, Matrix4x4 transform)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Length == 0) return new Bounds(transform.MultiplyPoint3x4(Vector3.zero), Vector3.zero);
        var first = transform.MultiplyPoint3x4(positions[0]);
        var bounds = new Bounds(first, Vector3.zero);
        for (var i = 1; i < positions.Length; i++) bounds.Encapsulate(transform.MultiplyPoint3x4(positions[i]));
        return bounds;
    }

    private static Plane PlaneFrom(Vector4 coefficients)
    {
        var normal = new Vector3(coefficients.x, coefficients.y, coefficients.z);
        var length = normal.magnitude;
        return new Plane(normal / length, coefficients.w / length);
    }
}
