/*
 * Decodes a label map held wholly in memory. Read settles the byte order first, because each later
 * header field is read through it, then checks dimensions, voxel type and data length before it
 * allocates and converts the voxels. Affine chooses the voxel-to-world transform from the same
 * header. The finished image is read through its indexer, and NiftiImporter uses the affine to
 * place the voxels in the scene grid.
 */
using System.Buffers.Binary;

namespace AnatomyBuilder.Import;

/// <summary>
/// A NIfTI-1 label map (single file, ".nii", either byte order): dimensions, voxel-to-world affine in RAS+
/// millimetres (sform, else qform, else voxel size) and the voxel values as integers.
/// </summary>
public sealed class NiftiImage
{
    public readonly int sizeI, sizeJ, sizeK;
    /// <summary>Rows of the 3 × 4 affine mapping voxel (i, j, k) to RAS+ world millimetres.</summary>
    public readonly double[,] affine;
    readonly int[] values;

    NiftiImage(int sizeI, int sizeJ, int sizeK, double[,] affine, int[] values)
    {
        (this.sizeI, this.sizeJ, this.sizeK, this.affine, this.values) = (sizeI, sizeJ, sizeK, affine, values);
    }

    /// <summary>
    /// i runs fastest, then j, then k: with sizes 4 × 3 × 2, voxel (1, 2, 1) is value (1 * 3 + 2) *
    /// 4 + 1 = 21. Callers keep each index within its own size.
    /// </summary>
    public int this[int i, int j, int k] => values[(k * sizeJ + j) * sizeI + i];

    public static NiftiImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 352) throw new InvalidDataException($"{path}: too short for a NIfTI-1 file");
        // The first field must hold 348; the byte order that yields it is the order of the whole
        // file.
        var little = BinaryPrimitives.ReadInt32LittleEndian(bytes) == 348;
        if (!little && BinaryPrimitives.ReadInt32BigEndian(bytes) != 348) throw new InvalidDataException($"{path}: not a NIfTI-1 header");
        if (bytes[344] != (byte)'n' || bytes[345] != (byte)'+' || bytes[346] != (byte)'1')
            throw new InvalidDataException($"{path}: only single-file NIfTI-1 (\"n+1\") is supported");
        short I16(int at) => little ? BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at)) : BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(at));
        float F32(int at) => little ? BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at)) : BinaryPrimitives.ReadSingleBigEndian(bytes.AsSpan(at));

        int rank = I16(40), ni = I16(42), nj = I16(44), nk = rank >= 3 ? I16(46) : 1;
        if (rank < 2 || rank > 7 || ni <= 0 || nj <= 0 || nk <= 0) throw new InvalidDataException($"{path}: bad dimensions");
        // Extra dimensions of size 1 pass, so a 4-D file with a single volume is accepted.
        for (var d = 4; d <= rank; d++)
            if (I16(40 + 2 * d) > 1) throw new InvalidDataException($"{path}: a label map must be 3-D");
        var datatype = I16(70);
        var offset = (int)F32(108);
        // Counted as long because three 16-bit sizes can multiply past int: 2000 cubed is
        // 8,000,000,000.
        var count = (long)ni * nj * nk;
        var width = datatype switch { 2 or 256 => 1, 4 or 512 => 2, 8 or 768 or 16 => 4, _ => 0 };
        if (width == 0) throw new InvalidDataException($"{path}: voxel type {datatype} is not a label type");
        // Once this passes, each voxel position lies inside the array, so the cast to int below
        // cannot overflow.
        if (offset < 352 || offset + count * width > bytes.Length) throw new InvalidDataException($"{path}: voxel data is truncated");

        var values = new int[count];
        for (long n = 0; n < count; n++)
        {
            var at = (int)(offset + n * width);
            var span = bytes.AsSpan(at);
            // Type 512 reinterprets the signed bits, so −1 becomes 65535. The last arm is reached
            // only by type 16, whose floats are rounded to the nearest integer.
            values[n] = datatype switch
            {
                2 => bytes[at],
                256 => (sbyte)bytes[at],
                4 => I16(at),
                512 => (ushort)I16(at),
                8 or 768 => little ? BinaryPrimitives.ReadInt32LittleEndian(span) : BinaryPrimitives.ReadInt32BigEndian(span),
                _ => (int)Math.Round(F32(at)),
            };
        }
        return new NiftiImage(ni, nj, nk, Affine(I16, F32), values);
    }

    static double[,] Affine(Func<int, short> i16, Func<int, float> f32)
    {
        var a = new double[3, 4];
        if (i16(254) > 0)
        {
            for (var r = 0; r < 3; r++) for (var c = 0; c < 4; c++) a[r, c] = f32(280 + 16 * r + 4 * c);
            return a;
        }
        double dx = f32(80), dy = f32(84), dz = f32(88);
        if (i16(252) > 0)
        {
            double b = f32(256), c = f32(260), d = f32(264);
            // Only three parts of the unit quaternion are stored, so w follows from them; b = c =
            // d = 0 gives w = 1 and no rotation. The clamp stops rounding error from producing the
            // root of a negative number.
            var w = Math.Sqrt(Math.Max(0, 1 - b * b - c * c - d * d));
            var qfac = f32(76) < 0 ? -1.0 : 1.0;
            double[,] rot =
            {
                { w * w + b * b - c * c - d * d, 2 * (b * c - w * d), 2 * (b * d + w * c) },
                { 2 * (b * c + w * d), w * w + c * c - b * b - d * d, 2 * (c * d - w * b) },
                { 2 * (b * d - w * c), 2 * (c * d + w * b), w * w + d * d - c * c - b * b },
            };
            for (var r = 0; r < 3; r++)
            {
                a[r, 0] = rot[r, 0] * dx; a[r, 1] = rot[r, 1] * dy; a[r, 2] = rot[r, 2] * dz * qfac;
                a[r, 3] = f32(268 + 4 * r);
            }
            return a;
        }
        // With neither transform set, the voxel sizes form the diagonal and voxel (0, 0, 0) sits
        // at the world origin. A zero size becomes 1 so that the axis does not collapse.
        a[0, 0] = dx == 0 ? 1 : dx; a[1, 1] = dy == 0 ? 1 : dy; a[2, 2] = dz == 0 ? 1 : dz;
        return a;
    }
}
