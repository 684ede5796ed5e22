using System.Numerics;
using AnatomyBuilder.Geometry;
using SharpGLTF.Schema2;

namespace AnatomyBuilder.Output;

/// <summary>
/// Writes one mesh as a binary glTF file: positions and outward normals as float triples, 32-bit indices,
/// counter-clockwise triangles seen from outside. Coordinates are the scene's own (millimetres, +x patient's
/// right, +y head, +z anterior); no axis conversion is applied, so readers take them as they stand.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(string name, TriangleMesh mesh)
    {
        var positions = mesh.vertices.Select(v => new Vector3((float)v.x, (float)v.y, (float)v.z)).ToArray();
        var normals = mesh.VertexNormals().Select(n => new Vector3((float)n.x, (float)n.y, (float)n.z)).ToArray();
        var model = ModelRoot.CreateModel();
        var primitive = model.CreateMesh(name).CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", VectorAccessor(model, positions, withBounds: true));
        primitive.SetVertexAccessor("NORMAL", VectorAccessor(model, normals, withBounds: false));

        var indexBytes = new byte[mesh.triangles.Count * 4];
        for (var i = 0; i < mesh.triangles.Count; i++) BitConverter.TryWriteBytes(indexBytes.AsSpan(i * 4), (uint)mesh.triangles[i]);
        var indices = model.CreateAccessor();
        indices.SetIndexData(model.UseBufferView(indexBytes, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, mesh.triangles.Count,
            IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        model.UseScene("default").CreateNode(name).Mesh = model.LogicalMeshes[0];

        using var stream = new MemoryStream();
        model.WriteGLB(stream);
        return stream.ToArray();
    }

    static Accessor VectorAccessor(ModelRoot model, Vector3[] values, bool withBounds)
    {
        var bytes = new byte[values.Length * 12];
        for (var i = 0; i < values.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), values[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), values[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), values[i].Z);
        }
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 12, BufferMode.ARRAY_BUFFER), 0, values.Length,
            new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        if (withBounds) accessor.UpdateBounds();
        return accessor;
    }
}
