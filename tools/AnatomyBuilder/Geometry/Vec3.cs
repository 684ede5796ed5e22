/*
 * Value arithmetic for the mesh and import code: each operation builds a new vector and leaves its
 * operands unchanged. Equality and hashing come from the record struct and compare x, y and z
 * exactly, which lets SurfaceMeshReader use points as dictionary keys.
 */
namespace AnatomyBuilder.Geometry;

/// <summary>A double-precision point or direction in scene millimetres (+x patient's right, +y head, +z anterior).</summary>
public readonly record struct Vec3(double x, double y, double z)
{
    public static readonly Vec3 Zero = new(0, 0, 0);
    public static readonly Vec3 UnitX = new(1, 0, 0);
    public static readonly Vec3 UnitY = new(0, 1, 0);
    public static readonly Vec3 UnitZ = new(0, 0, 1);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, double s) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator *(double s, Vec3 a) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator /(Vec3 a, double s) => new(a.x / s, a.y / s, a.z / s);

    public override string ToString() => FormattableString.Invariant($"({x:0.##}, {y:0.##}, {z:0.##})");

    public double Length => Math.Sqrt(x * x + y * y + z * z);
    public double LengthSquared => x * x + y * y + z * z;
    /// <summary>
    /// A zero vector divides by zero and gives NaN parts, so test LengthSquared first, as
    /// VertexNormals does.
    /// </summary>
    public Vec3 Normalized => this / Length;

    public static double Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Right-handed: UnitX cross UnitY is UnitZ. Swapping the operands negates the result, and with
    /// it the sign of a mesh's volume.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static Vec3 Lerp(Vec3 a, Vec3 b, double t) => a + (b - a) * t;
    public static Vec3 Min(Vec3 a, Vec3 b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y), Math.Max(a.z, b.z));
    public Vec3 Scale(Vec3 s) => new(x * s.x, y * s.y, z * s.z);
}
