namespace AnatomyBuilder.Geometry;

/// <summary>
/// An orthonormal frame (origin and axes) that places a shape: local (u, v, w) maps to origin + u·axisX + v·axisY
/// + w·axisZ. Built from a main axis and a hint so that organs can be tilted along their anatomical axes.
/// </summary>
public readonly record struct Frame(Vec3 origin, Vec3 axisX, Vec3 axisY, Vec3 axisZ)
{
    public static Frame At(Vec3 origin) => new(origin, Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ);

    /// <summary>A frame whose local y is <paramref name="yAxis"/> and whose local z lies nearest <paramref name="zHint"/>.</summary>
    public static Frame AlongY(Vec3 origin, Vec3 yAxis, Vec3 zHint)
    {
        var y = yAxis.Normalized;
        var x = Vec3.Cross(y, zHint).Normalized;
        var z = Vec3.Cross(x, y);
        return new Frame(origin, x, y, z);
    }

    public Vec3 ToLocal(Vec3 p)
    {
        var d = p - origin;
        return new Vec3(Vec3.Dot(d, axisX), Vec3.Dot(d, axisY), Vec3.Dot(d, axisZ));
    }

    public Vec3 ToWorld(Vec3 local) => origin + axisX * local.x + axisY * local.y + axisZ * local.z;

    /// <summary>World bounds of a local box of half-size <paramref name="half"/>.</summary>
    public Box3 WorldBounds(Vec3 half)
    {
        var e = new Vec3(
            Math.Abs(axisX.x) * half.x + Math.Abs(axisY.x) * half.y + Math.Abs(axisZ.x) * half.z,
            Math.Abs(axisX.y) * half.x + Math.Abs(axisY.y) * half.y + Math.Abs(axisZ.y) * half.z,
            Math.Abs(axisX.z) * half.x + Math.Abs(axisY.z) * half.y + Math.Abs(axisZ.z) * half.z);
        return Box3.Around(origin, e);
    }
}
