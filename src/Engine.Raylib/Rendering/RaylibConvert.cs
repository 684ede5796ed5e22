using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Conversions from the engine's value types to the ones raylib takes.</summary>
public static class RaylibConvert
{
    /// <summary>
    /// The engine's matrices act on column vectors (translation in m03, m13, m23); raylib reads a
    /// System.Numerics matrix as its own column-major matrix, so the engine matrix goes in row by row.
    /// </summary>
    public static NMatrix ToRaylib(in Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public static NVector3 ToNumerics(Vector3 v) => new(v.x, v.y, v.z);

    public static NVector4 ToNumerics(Color c) => new(c.r, c.g, c.b, c.a);

    public static RlColor ToRaylib(Color color) => new(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255), 0, 255);
}
