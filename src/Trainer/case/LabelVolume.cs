using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Trainer.Case;

/// <summary>
/// A case's tissue label grid: one byte per cell, x fastest, then y, then z. Cell (i, j, k) covers the box from
/// origin + (i, j, k) · spacing to origin + (i + 1, j + 1, k + 1) · spacing, in scene millimetres.
/// </summary>
/// <remarks>
/// File layout (little-endian), version 1:
/// "USLV" magic, uint16 version, uint16 reserved (0), int32 × 3 dimensions, float32 × 3 origin (mm),
/// float32 × 3 spacing (mm), uint16 label count, then per label: uint8 value, uint8 acoustic class,
/// uint8 tissue type, uint8 name length, UTF-8 name; then int32 compressed length and the zlib-compressed grid;
/// last, 16 bytes of MD5 over every byte before them. Any mismatch is reported as
/// <see cref="LabelVolumeFormatException"/>, so a damaged file never answers a wrong label.
/// </remarks>
public sealed class LabelVolume
{
    public static readonly byte[] Magic = "USLV"u8.ToArray();
    public const ushort FormatVersion = 1;
    const int DigestLength = 16;

    /// <summary>Largest grid a file may declare (256 Mi cells; the torso at 1 mm has 81 million).</summary>
    public const long MaxCells = 1L << 28;

    /// <summary>
    /// Most cells a file may declare per byte of compressed grid. Label grids compress well (the torso about 70:1,
    /// the phantoms up to 250:1), but a grid that would inflate further is a crafted file, refused before the grid
    /// is allocated.
    /// </summary>
    public const long MaxCellsPerCompressedByte = 1024;

    public readonly int sizeX, sizeY, sizeZ;
    public readonly float originXMm, originYMm, originZMm;
    public readonly float spacingXMm, spacingYMm, spacingZMm;
    public readonly IReadOnlyList<LabelEntry> entries;
    readonly byte[] cells;

    public LabelVolume(int sizeX, int sizeY, int sizeZ, (float x, float y, float z) originMm,
        (float x, float y, float z) spacingMm, IReadOnlyList<LabelEntry> entries, byte[] cells)
    {
        if (sizeX <= 0 || sizeY <= 0 || sizeZ <= 0) throw new ArgumentException("dimensions must be positive");
        if (spacingMm.x <= 0 || spacingMm.y <= 0 || spacingMm.z <= 0) throw new ArgumentException("spacing must be positive");
        if (cells.LongLength != (long)sizeX * sizeY * sizeZ)
            throw new ArgumentException($"{cells.LongLength} cells for a {sizeX}×{sizeY}×{sizeZ} grid");
        this.sizeX = sizeX; this.sizeY = sizeY; this.sizeZ = sizeZ;
        (originXMm, originYMm, originZMm) = originMm;
        (spacingXMm, spacingYMm, spacingZMm) = spacingMm;
        this.entries = entries;
        this.cells = cells;
    }

    /// <summary>The raw grid (read-only by convention; the builder fills it before writing).</summary>
    public ReadOnlySpan<byte> Cells => cells;

    /// <summary>Label of the cell that holds the scene point (mm); 0 outside the grid.</summary>
    public int LabelAt(float xMm, float yMm, float zMm)
    {
        var i = (int)MathF.Floor((xMm - originXMm) / spacingXMm);
        var j = (int)MathF.Floor((yMm - originYMm) / spacingYMm);
        var k = (int)MathF.Floor((zMm - originZMm) / spacingZMm);
        if ((uint)i >= (uint)sizeX || (uint)j >= (uint)sizeY || (uint)k >= (uint)sizeZ) return 0;
        return cells[(k * (long)sizeY + j) * sizeX + i];
    }

    /// <summary>Label of cell (i, j, k); 0 outside the grid.</summary>
    public int LabelAtCell(int i, int j, int k) =>
        (uint)i >= (uint)sizeX || (uint)j >= (uint)sizeY || (uint)k >= (uint)sizeZ
            ? 0 : cells[(k * (long)sizeY + j) * sizeX + i];

    /// <summary>The table entry of a label value, or null when the table has none.</summary>
    public LabelEntry? EntryOf(int value) => entries.FirstOrDefault(e => e.value == value);

    public void Write(Stream output)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write((ushort)0);
            w.Write(sizeX); w.Write(sizeY); w.Write(sizeZ);
            w.Write(originXMm); w.Write(originYMm); w.Write(originZMm);
            w.Write(spacingXMm); w.Write(spacingYMm); w.Write(spacingZMm);
            w.Write((ushort)entries.Count);
            foreach (var e in entries)
            {
                var name = Encoding.UTF8.GetBytes(e.name);
                if (name.Length > 255) throw new ArgumentException($"label name too long: {e.name}");
                w.Write(e.value); w.Write(e.acousticClass); w.Write(e.tissueType);
                w.Write((byte)name.Length); w.Write(name);
            }
            var compressed = Compress(cells);
            w.Write(compressed.Length);
            w.Write(compressed);
        }
        var digest = MD5.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        buffer.Write(digest);
        buffer.Position = 0;
        buffer.CopyTo(output);
    }

    public void Save(string path)
    {
        using var file = File.Create(path);
        Write(file);
    }

    public static LabelVolume Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LabelVolumeFormatException($"label volume '{path}' cannot be read: {e.Message}", e);
        }
        try { return Read(bytes); }
        catch (LabelVolumeFormatException e) { throw new LabelVolumeFormatException($"label volume '{path}': {e.Message}", e); }
    }

    public static LabelVolume Read(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + DigestLength || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new LabelVolumeFormatException("not a label volume (bad magic)");
        var body = bytes.AsSpan(0, bytes.Length - DigestLength);
        if (!MD5.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - DigestLength)))
            throw new LabelVolumeFormatException("truncated or corrupt (digest mismatch)");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length, writable: false));
            r.ReadBytes(Magic.Length);
            var version = r.ReadUInt16();
            if (version != FormatVersion) throw new LabelVolumeFormatException($"unsupported version {version}");
            r.ReadUInt16();
            int nx = r.ReadInt32(), ny = r.ReadInt32(), nz = r.ReadInt32();
            var origin = (Finite(r.ReadSingle(), "origin x"), Finite(r.ReadSingle(), "origin y"), Finite(r.ReadSingle(), "origin z"));
            var spacing = (Positive(r.ReadSingle(), "spacing x"), Positive(r.ReadSingle(), "spacing y"), Positive(r.ReadSingle(), "spacing z"));
            if (nx <= 0 || ny <= 0 || nz <= 0 || (long)nx * ny * nz > MaxCells)
                throw new LabelVolumeFormatException($"bad dimensions {nx}×{ny}×{nz}");
            var count = r.ReadUInt16();
            var entries = new List<LabelEntry>(count);
            var known = new bool[256];
            for (var n = 0; n < count; n++)
            {
                var value = r.ReadByte();
                var acousticClass = r.ReadByte();
                var tissueType = r.ReadByte();
                var name = Encoding.UTF8.GetString(r.ReadBytes(r.ReadByte()));
                if (known[value]) throw new LabelVolumeFormatException($"label {value} listed twice");
                if (acousticClass >= TissueAcoustics.All.Count)
                    throw new LabelVolumeFormatException($"label {value} '{name}' has an unknown acoustic class {acousticClass}");
                known[value] = true;
                entries.Add(new LabelEntry(value, name, acousticClass, tissueType));
            }
            var compressedLength = r.ReadInt32();
            if (compressedLength < 0 || compressedLength != body.Length - r.BaseStream.Position)
                throw new LabelVolumeFormatException("grid length does not match the file");
            if ((long)nx * ny * nz > compressedLength * MaxCellsPerCompressedByte)
                throw new LabelVolumeFormatException(
                    $"a {nx}×{ny}×{nz} grid cannot come from {compressedLength} compressed bytes (more than {MaxCellsPerCompressedByte} cells a byte)");
            var cells = Decompress(bytes, (int)r.BaseStream.Position, compressedLength, nx * ny * nz);
            foreach (var c in cells)
                if (!known[c]) throw new LabelVolumeFormatException($"grid holds label {c}, which the table lacks");
            return new LabelVolume(nx, ny, nz, origin, spacing, entries, cells);
        }
        catch (EndOfStreamException e) { throw new LabelVolumeFormatException("truncated header", e); }
    }

    static float Finite(float value, string field) =>
        float.IsFinite(value) ? value : throw new LabelVolumeFormatException($"{field} is {value}, not a finite number of millimetres");

    static float Positive(float value, string field) =>
        float.IsFinite(value) && value > 0 ? value : throw new LabelVolumeFormatException($"{field} is {value}, not a positive finite number of millimetres");

    static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return output.ToArray();
    }

    static byte[] Decompress(byte[] source, int offset, int length, int expected)
    {
        var cells = new byte[expected];
        try
        {
            using var z = new ZLibStream(new MemoryStream(source, offset, length, writable: false), CompressionMode.Decompress);
            z.ReadExactly(cells);
            if (z.ReadByte() != -1) throw new LabelVolumeFormatException("grid holds more cells than its dimensions");
        }
        // Reading from memory, every error of the stream is the data's: a damaged stream, a short one, or zlib's own error
        // (ZLibException) for a header it rejects.
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw new LabelVolumeFormatException("grid data is corrupt or short", e);
        }
        return cells;
    }
}
