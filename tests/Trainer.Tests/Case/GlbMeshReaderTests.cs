/*
 * Feeds GlbMeshReader small GLB files written on the spot: intact ones without an index accessor,
 * ones with a vertex count that gives no whole triangles, and truncated or mutated ones.
 * WriteUnindexed produces the file for each test, and the damage tests then overwrite it in place.
 * Bad input must surface as an InvalidDataException that names the file.
 */
using System.Numerics;
using CsCheck;
using Engine.Tests.Serialization;
using SharpGLTF.Schema2;
using Trainer.Case;

namespace Trainer.Tests.Case;

public class GlbMeshReaderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("glb-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A glTF file of one triangle primitive with positions only and no index accessor.</summary>
    string WriteUnindexed(int vertexCount)
    {
        var model = ModelRoot.CreateModel();
        var primitive = model.CreateMesh("soup").CreatePrimitive();
        // Twelve bytes per vertex: three 32-bit floats, tightly packed, which is also the stride
        // given to the buffer view.
        var bytes = new byte[vertexCount * 12];
        for (var i = 0; i < vertexCount; i++)
        {
            // The first two coordinates alone make each vertex distinct; vertex 4, for example,
            // lies at (1, 1, 3).
            var p = new Vector3(i % 3, i / 3, (i * 7) % 5);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), p.X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), p.Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), p.Z);
        }
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 12, BufferMode.ARRAY_BUFFER), 0, vertexCount,
            new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        // glTF requires minimum and maximum on a POSITION accessor, and they are computed from the
        // data, so this has to follow SetVertexData.
        accessor.UpdateBounds();
        primitive.SetVertexAccessor("POSITION", accessor);
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        model.UseScene("default").CreateNode("soup").Mesh = model.LogicalMeshes[0];
        var path = Path.Combine(dir, "soup.glb");
        model.SaveGLB(path);
        return path;
    }

    [Fact]
    public void Load_AMeshWithoutIndicesTakesConsecutiveVertexTriples()
    {
        var mesh = GlbMeshReader.Load(WriteUnindexed(6));

        Assert.Equal(6, mesh.vertexCount);
        // Six vertices make two triangles, 0 1 2 and 3 4 5, in file order.
        Assert.Equal([0, 1, 2, 3, 4, 5], mesh.GetTriangles(0));
    }

    [Fact]
    public void Load_AnUnindexedMeshWhoseVerticesAreNoWholeTrianglesIsAnErrorNamingTheFile()
    {
        // Four vertices make one triangle and leave one vertex over.
        var e = Assert.Throws<InvalidDataException>(() => GlbMeshReader.Load(WriteUnindexed(4)));
        Assert.Contains("soup.glb", e.Message);
        Assert.Contains("4 vertices", e.Message);
    }

    /// <summary>
    /// Covers an empty file, one cut at 100 bytes, and one cut right after the 12-byte GLB header,
    /// with no chunk left to read.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(12)]
    public void Load_ATruncatedFileIsAnErrorNamingTheFile(int cutAt)
    {
        var path = WriteUnindexed(6);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..cutAt]);

        var e = Assert.Throws<InvalidDataException>(() => GlbMeshReader.Load(path));
        Assert.Contains("soup.glb", e.Message);
    }

    [Fact]
    public void Load_DamagedFiles_FailOnlyWithAnInvalidDataErrorNamingTheFile()
    {
        var path = WriteUnindexed(6);
        var intact = File.ReadAllBytes(path);
        // A mutated file may still load, and that passes; an exception of another type escapes the
        // callback and fails the sample. One thread is required because each iteration overwrites
        // the same path.
        Mutations.OfBytes(intact).SampleFixed(bytes =>
        {
            File.WriteAllBytes(path, bytes);
            try { GlbMeshReader.Load(path); }
            catch (InvalidDataException e) { Assert.Contains("soup.glb", e.Message); }
        }, seed: Mutations.Seed, iter: 1000, threads: 1, print: Mutations.Print);
    }
}
