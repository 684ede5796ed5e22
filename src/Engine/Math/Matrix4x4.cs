/*
 * Builds, combines, inverts and takes apart 4×4 transforms that place objects in space or project
 * them to clip space. The factory methods start from identity or zero and fill in the elements
 * that differ; the product operator then chains the results. Elements are stored and indexed
 * column by column, an order shared by the fields, the indexers and the private Adjugate, so these
 * must change together. Determinant and Inverse rest on Adjugate's double-precision cofactors, and
 * through them so do the rotation, scale and plane members. Rotate and Quaternion.FromBasis
 * convert in opposite directions and must agree on which element is which.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A 4×4 transform matrix acting on column vectors (<c>M * v</c>); field mRC is row R, column C.
/// Projection matrices follow the OpenGL clip-space convention (z in [-1, 1], camera looking down -z).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// Each line holds one column, so the fields lie in memory in the same column-major order that
    /// the int indexer uses.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>
    /// The arguments are columns, not rows: in an affine matrix column0 to column2 are the images
    /// of the x, y and z axes and column3 is the translation.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new(
        new Vector4(1f, 0f, 0f, 0f), new Vector4(0f, 1f, 0f, 0f), new Vector4(0f, 0f, 1f, 0f), new Vector4(0f, 0f, 0f, 1f));

    public float this[int row, int column]
    {
        // Turns the pair into a column-major index: row 1, column 3 gives 1 + 3 * 4 = 13, which is
        // m13. Row and column must each be in 0..3, as the range check applies to the combined
        // index.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index (0..3 is the first column).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    /// <summary>
    /// Goes through the == operator, so it is as strict as Vector4's == on each column.
    /// </summary>
    public readonly bool isIdentity => this == identity;
    public readonly Matrix4x4 transpose => Transpose(this);
    public readonly Matrix4x4 inverse => Inverse(this);
    public readonly float determinant => Determinant(this);

    /// <summary>The rotation part of a TRS matrix (scale divided out).</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // Each axis column is a rotated unit axis times its scale, so normalising it leaves
            // the pure direction. A column of zero length has no direction to recover.
            var xAxis = ((Vector3)GetColumn(0)).normalized;
            var yAxis = ((Vector3)GetColumn(1)).normalized;
            var zAxis = ((Vector3)GetColumn(2)).normalized;
            // A negative determinant means the axes are mirrored, which no quaternion can express.
            // Flipping x makes them a proper rotation, and lossyScale negates x in the same case
            // so that the two still rebuild the matrix. For Scale(1, -1, 1) this gives a half turn
            // about z with a scale of (-1, 1, 1).
            if (Determinant(this) < 0f) xAxis = -xAxis;
            return Quaternion.FromBasis(xAxis, yAxis, zAxis);
        }
    }

    /// <summary>The scale of a TRS matrix, the lengths of its first three columns (x negated for a mirror).</summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            var sx = ((Vector3)GetColumn(0)).magnitude;
            // Lengths carry no sign, so a mirror shows only in the determinant. It is charged to x
            // whichever axis was really negated, to match the rotation getter.
            if (Determinant(this) < 0f) sx = -sx;
            return new Vector3(sx, ((Vector3)GetColumn(1)).magnitude, ((Vector3)GetColumn(2)).magnitude);
        }
    }

    /// <summary>
    /// Index must be in 0..3; column 4 would start at element 16, which the indexer rejects.
    /// </summary>
    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);
    /// <summary>
    /// Reads the translation column as it is, without dividing by m33, so it suits affine matrices.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Writes one element at a time through the indexer. SetColumn(4, ...) throws on the first
    /// write, before anything has changed.
    /// </summary>
    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>
    /// Replaces all sixteen elements; nothing of the previous transform is kept.
    /// </summary>
    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>Transforms a point, including the projective divide by w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        var x = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        var y = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        var z = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        // The reciprocal of the transformed w. For an affine matrix the last row is (0, 0, 0, 1)
        // and this is 1; for a perspective matrix w is -z, so a point at z = 0 divides by zero and
        // gives non-finite results.
        var w = 1f / (m30 * point.x + m31 * point.y + m32 * point.z + m33);
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>Transforms a point by the affine part only (fast path for TRS matrices).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    public readonly Plane TransformPlane(Plane plane)
    {
        // A plane is a row of coefficients whose product with a point is zero. To keep that
        // product zero once points are multiplied by M, the coefficients must be multiplied by the
        // inverse transpose of M, so the matrix has to be invertible.
        var inverseTranspose = Inverse(this).transpose;
        var v = inverseTranspose * new Vector4(plane.normal.x, plane.normal.y, plane.normal.z, plane.distance);
        var n = new Vector3(v.x, v.y, v.z);
        // Scaling changes the length of the normal, so normal and distance are divided by the same
        // factor to describe the same plane. Example: plane x = 3 is (1, 0, 0) with distance -3;
        // under a uniform scale of 2 it becomes (0.5, 0, 0, -3), and dividing by 0.5 gives
        // distance -6, the plane x = 6.
        var mag = n.magnitude;
        return new Plane(n / mag, v.w / mag);
    }

    public readonly bool ValidTRS()
    {
        var s = lossyScale;
        // Only x needs Abs, because lossyScale puts the sign of a mirror there and leaves y and z
        // as plain lengths. The last row is compared exactly, since TRS copies it unchanged from
        // identity.
        return MathF.Abs(s.x) > 1e-6f && s.y > 1e-6f && s.z > 1e-6f && m30 == 0f && m31 == 0f && m32 == 0f && m33 == 1f;
    }

    /// <summary>
    /// Equals Translate(pos) * Rotate(q) * Scale(s) without the two products: scale multiplies the
    /// columns of the rotation, so it acts first, along the object's own axes, and pos is added
    /// last.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        var r = Rotate(q);
        var m = identity;
        m.m00 = r.m00 * s.x; m.m01 = r.m01 * s.y; m.m02 = r.m02 * s.z; m.m03 = pos.x;
        m.m10 = r.m10 * s.x; m.m11 = r.m11 * s.y; m.m12 = r.m12 * s.z; m.m13 = pos.y;
        m.m20 = r.m20 * s.x; m.m21 = r.m21 * s.y; m.m22 = r.m22 * s.z; m.m23 = pos.z;
        return m;
    }

    public static Matrix4x4 Translate(Vector3 vector)
    {
        var m = identity;
        m.m03 = vector.x;
        m.m13 = vector.y;
        m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 vector)
    {
        var m = identity;
        m.m00 = vector.x;
        m.m11 = vector.y;
        m.m22 = vector.z;
        return m;
    }

    /// <summary>
    /// Expands a unit quaternion into its rotation matrix; other lengths give a matrix that is not
    /// a pure rotation. The terms match those in Quaternion's product with a Vector3, so both turn
    /// a vector alike. Example: 90° about z is (0, 0, 0.7071, 0.7071), so zz and wz are 1, m00 and
    /// m11 become 0, m01 is -1 and m10 is 1, which sends +x to +y.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        var m = identity;
        m.m00 = 1f - (yy + zz); m.m01 = xy - wz; m.m02 = xz + wy;
        m.m10 = xy + wz; m.m11 = 1f - (xx + zz); m.m12 = yz - wx;
        m.m20 = xz - wy; m.m21 = yz + wx; m.m22 = 1f - (xx + yy);
        return m;
    }

    /// <summary>Object-to-world matrix of an object at from looking at to (its +z towards to).</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    /// <summary>
    /// Maps the box linearly onto -1..1 on each axis and leaves w at 1. Opposite bounds must
    /// differ, or the divisions fail. The minus in m22 turns the -z view direction into growing
    /// depth: with zNear 1 and zFar 11, m22 is -0.2 and m23 is -1.2, so z = -1 gives -1 and z = -11
    /// gives 1.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        var m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Perspective projection; fov is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        var cotangent = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // Negative when zNear < zFar, which supplies the minus signs that Frustum writes out.
        var deltaZ = zNear - zFar;
        // Starts from zero, not identity, because m33 must be 0: with m32 = -1 the resulting w is
        // then exactly -z, the distance in front of the camera. Example for zNear 1 and zFar 3:
        // m22 is -2 and m23 is -3, so z = -1 gives -1 / 1 = -1 and z = -3 gives 3 / 3 = 1.
        var m = zero;
        m.m00 = cotangent / aspect;
        m.m11 = cotangent;
        m.m22 = (zFar + zNear) / deltaZ;
        m.m23 = 2f * zNear * zFar / deltaZ;
        m.m32 = -1f;
        return m;
    }

    /// <summary>
    /// The bounds are measured on the near plane and need not be symmetric. When they are, m02 and
    /// m12 vanish and the result has the form built by Perspective.
    /// </summary>
    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        var m = zero;
        m.m00 = 2f * zNear / (right - left);
        // The off-centre shift multiplies z so that it becomes a constant after the divide by -z.
        // With left -1, right 3 and zNear 1, m00 and m02 are both 0.5, and x = 3 at z = -1 gives
        // 1.5 - 0.5 = 1, the right edge.
        m.m02 = (right + left) / (right - left);
        m.m11 = 2f * zNear / (top - bottom);
        m.m12 = (top + bottom) / (top - bottom);
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        m.m32 = -1f;
        return m;
    }

    public static Matrix4x4 Transpose(Matrix4x4 m)
    {
        var t = default(Matrix4x4);
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                t[c, r] = m[r, c];
        return t;
    }

    public static float Determinant(Matrix4x4 m)
    {
        Span<double> c = stackalloc double[16];
        Adjugate(m, c);
        // Expands along the first column: c[0], c[4], c[8] and c[12] form the first row of the
        // adjugate, whose product with that column is the determinant. The sum stays in double
        // until the final cast.
        return (float)(m.m00 * c[0] + m.m10 * c[4] + m.m20 * c[8] + m.m30 * c[12]);
    }

    /// <summary>The inverse, computed in double precision; a singular matrix gives the zero matrix.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        Span<double> c = stackalloc double[16];
        Adjugate(m, c);
        var det = m.m00 * c[0] + m.m10 * c[4] + m.m20 * c[8] + m.m30 * c[12];
        // Only an exact zero counts as singular; a tiny determinant still divides and can give
        // very large elements.
        if (det == 0d) return zero;
        var inv = default(Matrix4x4);
        // Adjugate and the int indexer number elements alike, so one index serves both sides.
        for (var i = 0; i < 16; i++) inv[i] = (float)(c[i] / det);
        return inv;
    }

    /// <summary>Writes the adjugate (transposed cofactors), indexed column-major like the matrix.</summary>
    private static void Adjugate(Matrix4x4 m, Span<double> r)
    {
        // Widening to double before multiplying makes each product of two floats exact, which
        // limits the error when nearly equal products are subtracted below.
        double a00 = m.m00, a01 = m.m01, a02 = m.m02, a03 = m.m03;
        double a10 = m.m10, a11 = m.m11, a12 = m.m12, a13 = m.m13;
        double a20 = m.m20, a21 = m.m21, a22 = m.m22, a23 = m.m23;
        double a30 = m.m30, a31 = m.m31, a32 = m.m32, a33 = m.m33;
        // The 2×2 minors b00 to b05 come from rows 0 and 1, b06 to b11 from rows 2 and 3. Every
        // 3×3 cofactor below combines three of them with elements of one remaining row, so each
        // minor is computed once and reused.
        double b00 = a00 * a11 - a01 * a10, b01 = a00 * a12 - a02 * a10, b02 = a00 * a13 - a03 * a10;
        double b03 = a01 * a12 - a02 * a11, b04 = a01 * a13 - a03 * a11, b05 = a02 * a13 - a03 * a12;
        double b06 = a20 * a31 - a21 * a30, b07 = a20 * a32 - a22 * a30, b08 = a20 * a33 - a23 * a30;
        double b09 = a21 * a32 - a22 * a31, b10 = a21 * a33 - a23 * a31, b11 = a22 * a33 - a23 * a32;
        // r[row + 4 * column] is the (row, column) entry of the adjugate.
        r[0] = a11 * b11 - a12 * b10 + a13 * b09;
        r[4] = -a01 * b11 + a02 * b10 - a03 * b09;
        r[8] = a31 * b05 - a32 * b04 + a33 * b03;
        r[12] = -a21 * b05 + a22 * b04 - a23 * b03;
        r[1] = -a10 * b11 + a12 * b08 - a13 * b07;
        r[5] = a00 * b11 - a02 * b08 + a03 * b07;
        r[9] = -a30 * b05 + a32 * b02 - a33 * b01;
        r[13] = a20 * b05 - a22 * b02 + a23 * b01;
        r[2] = a10 * b10 - a11 * b08 + a13 * b06;
        r[6] = -a00 * b10 + a01 * b08 - a03 * b06;
        r[10] = a30 * b04 - a31 * b02 + a33 * b00;
        r[14] = -a20 * b04 + a21 * b02 - a23 * b00;
        r[3] = -a10 * b09 + a11 * b07 - a12 * b06;
        r[7] = a00 * b09 - a01 * b07 + a02 * b06;
        r[11] = -a30 * b03 + a31 * b01 - a32 * b00;
        r[15] = a20 * b03 - a21 * b01 + a22 * b00;
    }

    /// <summary>
    /// Applies rhs first, then lhs, when the product acts on a column vector, so order matters:
    /// Translate * Scale scales before moving, while Scale * Translate also scales the offset.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 lhs, Matrix4x4 rhs)
    {
        var result = default(Matrix4x4);
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                result[r, c] = lhs[r, 0] * rhs[0, c] + lhs[r, 1] * rhs[1, c] + lhs[r, 2] * rhs[2, c] + lhs[r, 3] * rhs[3, c];
        return result;
    }

    /// <summary>
    /// Keeps the resulting w and does not divide by it. An input w of 1 picks up the translation
    /// column, and 0 ignores it.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 lhs, Vector4 vector) => new(
        lhs.m00 * vector.x + lhs.m01 * vector.y + lhs.m02 * vector.z + lhs.m03 * vector.w,
        lhs.m10 * vector.x + lhs.m11 * vector.y + lhs.m12 * vector.z + lhs.m13 * vector.w,
        lhs.m20 * vector.x + lhs.m21 * vector.y + lhs.m22 * vector.z + lhs.m23 * vector.w,
        lhs.m30 * vector.x + lhs.m31 * vector.y + lhs.m32 * vector.z + lhs.m33 * vector.w);

    public static bool operator ==(Matrix4x4 lhs, Matrix4x4 rhs) =>
        lhs.GetColumn(0) == rhs.GetColumn(0) && lhs.GetColumn(1) == rhs.GetColumn(1) &&
        lhs.GetColumn(2) == rhs.GetColumn(2) && lhs.GetColumn(3) == rhs.GetColumn(3);

    public static bool operator !=(Matrix4x4 lhs, Matrix4x4 rhs) => !(lhs == rhs);

    /// <summary>
    /// Uses Vector4.Equals, unlike the == operator, which uses Vector4's ==. GetHashCode combines
    /// the same four columns, so change the two together.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other) =>
        GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1)) &&
        GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>
    /// Writes one line per row, with tabs between elements and a newline after the last row too. A
    /// null or empty format means five decimals, and a null provider means the invariant culture,
    /// so the default text does not vary with the machine's locale.
    /// </summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format = string.IsNullOrEmpty(format) ? "F5" : format;
        formatProvider ??= CultureInfo.InvariantCulture;
        var rows = new string[4];
        for (var r = 0; r < 4; r++)
        {
            var row = GetRow(r);
            rows[r] = string.Join("\t", row.x.ToString(format, formatProvider), row.y.ToString(format, formatProvider),
                row.z.ToString(format, formatProvider), row.w.ToString(format, formatProvider));
        }
        return string.Join("\n", rows) + "\n";
    }
}
