/*
 * Pins down the binary format of LabelVolume: a header with grid size, origin and spacing, a label
 * table, compressed cells and a closing 16-byte MD5 of all that precedes it. Small and Bytes
 * supply an intact file for the round trips. Since plain damage is already caught by the digest,
 * Rewritten and Declaring build files whose digest is right but whose contents are unsound, which
 * takes the reader on to its later checks. Refusals must arrive as LabelVolumeFormatException.
 */
using CsCheck;
using Engine.Tests.Serialization;
using Trainer.Case;

namespace Trainer.Tests.Case;

public class LabelVolumeTests
{
    static readonly LabelEntry[] Table =
        [new(0, "Outside", 0, 0), new(3, "Liver", (byte)TissueAcoustics.Liver, (byte)TissueType.Liver), new(7, "Aorta", (byte)TissueAcoustics.Blood, 1)];

    /// <summary>A 3 × 2 × 2 grid of 2 mm cells from (−3, 0, 10): cell (i, j, k) holds 3 when i + j + k is even, else 7.</summary>
    static LabelVolume Small()
    {
        var cells = new byte[12];
        for (var k = 0; k < 2; k++) for (var j = 0; j < 2; j++) for (var i = 0; i < 3; i++)
            cells[(k * 2 + j) * 3 + i] = (byte)((i + j + k) % 2 == 0 ? 3 : 7);
        return new LabelVolume(3, 2, 2, (-3, 0, 10), (2, 2, 2), Table, cells);
    }

    static byte[] Bytes(LabelVolume v)
    {
        using var s = new MemoryStream();
        v.Write(s);
        return s.ToArray();
    }

    /// <summary>
    /// The grid spans x −3 to 3, y 0 to 4 and z 10 to 14, and points outside it answer 0. At x =
    /// 2.9 the cell is 5.9 / 2 rounded down, which is 2. The points just before a near face matter
    /// because −0.01 / 2 cut towards zero would wrongly land in cell 0.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 10f, 3)]        // corner of cell (0, 0, 0)
    [InlineData(-1.01f, 1.99f, 11.99f, 3)]
    [InlineData(-0.99f, 0.5f, 10.5f, 7)] // cell (1, 0, 0)
    [InlineData(2.9f, 3.9f, 13.9f, 3)]   // cell (2, 1, 1)
    [InlineData(3f, 1f, 11f, 0)]         // just past the far x face
    [InlineData(-3.01f, 1f, 11f, 0)]     // just before the near x face
    [InlineData(0f, -0.5f, 11f, 0)]
    [InlineData(0f, 1f, 14.5f, 0)]
    public void LabelAt_AnswersTheCellOfAWorldPoint(float x, float y, float z, int expected)
    {
        var read = LabelVolume.Read(Bytes(Small()));

        Assert.Equal(expected, read.LabelAt(x, y, z));
    }

    [Fact]
    public void Read_RoundTripsHeaderAndTable()
    {
        var read = LabelVolume.Read(Bytes(Small()));

        Assert.Equal((3, 2, 2), (read.sizeX, read.sizeY, read.sizeZ));
        Assert.Equal((-3f, 0f, 10f), (read.originXMm, read.originYMm, read.originZMm));
        Assert.Equal((2f, 2f, 2f), (read.spacingXMm, read.spacingYMm, read.spacingZMm));
        Assert.Equal(Table, read.entries);
        Assert.Equal("Aorta", read.EntryOf(7)!.name);
        // Label 5 is not in the table, so the lookup gives null.
        Assert.Null(read.EntryOf(5));
        Assert.Equal(Small().Cells.ToArray(), read.Cells.ToArray());
    }

    [Fact]
    public void Write_IsByteIdenticalForEqualVolumes() => Assert.Equal(Bytes(Small()), Bytes(Small()));

    /// <summary>
    /// Lengths at which to cut the file; 20 is where the origin starts, 44 is where the spacing
    /// ends, and −1 stands for everything but the last byte.
    /// </summary>
    public static TheoryData<int> CutLengths => [0, 3, 4, 20, 44, 60, 80, -1];

    [Theory, MemberData(nameof(CutLengths))]
    public void Read_TruncatedFileIsAClearError(int length)
    {
        var bytes = Bytes(Small());
        // The cap at one byte below full length keeps each case a real truncation, even if the
        // file becomes shorter than a listed length.
        var cut = bytes[..(length < 0 ? bytes.Length - 1 : Math.Min(length, bytes.Length - 1))];

        var e = Assert.Throws<LabelVolumeFormatException>(() => LabelVolume.Read(cut));
        Assert.Matches("bad magic|truncated|corrupt", e.Message);
    }

    [Fact]
    public void Read_AnyFlippedByteIsDetected()
    {
        var bytes = Bytes(Small());
        // Starts after the first four bytes and runs to the end, so the stored digest is damaged
        // in turn as well as the data it covers.
        for (var n = 4; n < bytes.Length; n++)
        {
            var damaged = (byte[])bytes.Clone();
            damaged[n] ^= 0x10;
            Assert.Throws<LabelVolumeFormatException>(() => LabelVolume.Read(damaged));
        }
    }

    [Fact]
    public void Read_GridLabelMissingFromTableIsRejected()
    {
        var cells = new byte[12];
        // The other cells hold 0, which the table lists, so label 9 is the only thing to object
        // to. The constructor accepts it.
        cells[5] = 9;
        var v = new LabelVolume(3, 2, 2, (0, 0, 0), (1, 1, 1), Table, cells);

        var e = Assert.Throws<LabelVolumeFormatException>(() => LabelVolume.Read(Bytes(v)));
        Assert.Contains("label 9", e.Message);
    }

    [Fact]
    public void Load_MissingFileNamesThePath()
    {
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".bytes");

        var e = Assert.Throws<LabelVolumeFormatException>(() => LabelVolume.Load(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>The file with one header value replaced and its digest made good again: a well-formed file saying something unsound.</summary>
    static byte[] Rewritten(byte[] bytes, int offset, ReadOnlySpan<byte> value)
    {
        var copy = (byte[])bytes.Clone();
        value.CopyTo(copy.AsSpan(offset));
        // The digest covers everything before the last 16 bytes and must be computed after the
        // value is in place; otherwise the reader would stop at the digest and never reach the
        // field.
        System.Security.Cryptography.MD5.HashData(copy.AsSpan(0, copy.Length - 16)).CopyTo(copy.AsSpan(copy.Length - 16));
        return copy;
    }

    /// <summary>
    /// Byte positions in the written file: three 4-byte floats each for origin and spacing, then a
    /// 2-byte entry count at 44, then the first table entry. A change to the layout has to be
    /// followed here and in Declaring.
    /// </summary>
    const int OriginOffset = 20, SpacingOffset = 32, FirstEntryOffset = 46;

    [Theory]
    [InlineData(OriginOffset, float.NaN, "origin x")]
    [InlineData(OriginOffset + 4, float.PositiveInfinity, "origin y")]
    [InlineData(OriginOffset + 8, float.NegativeInfinity, "origin z")]
    [InlineData(SpacingOffset, float.NaN, "spacing x")]
    [InlineData(SpacingOffset + 8, float.PositiveInfinity, "spacing z")]
    [InlineData(SpacingOffset + 4, 0f, "spacing y")]
    public void Read_AHeaderValueThatIsNoFiniteNumberIsRefusedNamingTheField(int offset, float value, string field)
    {
        var e = Assert.Throws<LabelVolumeFormatException>(() => LabelVolume.Read(Rewritten(Bytes(Small()), offset, BitConverter.GetBytes(value))));
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Read_AnUnknownAcousticClassIsRefusedNamingTheLabel()
    {
        // The acoustic class is the second byte of an entry, after the label, hence the + 1; the
        // first entry is "Outside" with label 0.
        var e = Assert.Throws<LabelVolumeFormatException>(() => LabelVolume.Read(Rewritten(Bytes(Small()), FirstEntryOffset + 1, [200])));
        Assert.Contains("label 0", e.Message);
        Assert.Contains("acoustic class 200", e.Message);
    }

    /// <summary>
    /// A well-formed file of <paramref name="compressedLength"/> bytes of grid data that declares a grid of the
    /// given size: what a crafted file that inflates far past its own size looks like before it is inflated.
    /// </summary>
    static byte[] Declaring(int nx, int ny, int nz, int compressedLength)
    {
        using var s = new MemoryStream();
        // Closing the writer flushes it before the digest is taken, and leaveOpen keeps the stream
        // usable for appending that digest.
        using (var w = new BinaryWriter(s, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(LabelVolume.Magic); w.Write(LabelVolume.FormatVersion); w.Write((ushort)0);
            w.Write(nx); w.Write(ny); w.Write(nz);
            w.Write(0f); w.Write(0f); w.Write(0f); w.Write(1f); w.Write(1f); w.Write(1f);
            w.Write((ushort)1); w.Write((byte)0); w.Write((byte)0); w.Write((byte)0); w.Write((byte)0);
            w.Write(compressedLength);
            w.Write(new byte[compressedLength]);
        }
        s.Write(System.Security.Cryptography.MD5.HashData(s.ToArray()));
        return s.ToArray();
    }

    /// <summary>
    /// The last size has 2^36 cells, which is past the range of a 32-bit int: multiplied in 32 bits
    /// it would wrap to 0 and look harmless.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 1024, 1 << 20)] // 1 GiB of cells from 1 MiB
    [InlineData(1024, 1024, 64, 1024)]     // 64 MiB of cells from 1 KiB
    [InlineData(4096, 4096, 4096, 1 << 20)] // past any grid a case holds
    public void Read_AGridFarLargerThanItsFileCouldHoldIsRefusedBeforeItIsAllocated(int nx, int ny, int nz, int compressedLength)
    {
        var bytes = Declaring(nx, ny, nz, compressedLength);
        // Taken after the file is built, so its own bytes do not count. The counter is per thread,
        // so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<LabelVolumeFormatException>(() => LabelVolume.Read(bytes));

        Assert.Contains($"{nx}×{ny}×{nz}", e.Message);
        // The shift binds tighter than the comparison, so the limit is 16 MiB, below even the
        // smallest grid declared here, 64 MiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "the declared grid is not allocated");
    }

    [Fact]
    public void Read_DamagedFilesWithAGoodDigest_FailOnlyWithAFormatError() =>
        Mutations.OfBytes(Bytes(Small())).SampleFixed(bytes =>
        {
            // Renews the digest so that the mutation gets past that check and reaches the parsing
            // behind it. Inputs shorter than 16 bytes have no room for a digest and go in as they
            // are.
            if (bytes.Length >= 16) System.Security.Cryptography.MD5.HashData(bytes.AsSpan(0, bytes.Length - 16)).CopyTo(bytes.AsSpan(bytes.Length - 16));
            try
            {
                var volume = LabelVolume.Read(bytes);
                // A mutation may leave a readable file; what is then accepted must still have
                // usable numbers in these fields.
                Assert.True(float.IsFinite(volume.originXMm) && volume.spacingXMm > 0 && float.IsFinite(volume.spacingZMm));
            }
            catch (LabelVolumeFormatException) { }
        }, seed: Mutations.Seed, iter: 3000, threads: 1, print: Mutations.Print);
}
