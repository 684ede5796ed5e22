using Engine;
using SharpGLTF.Schema2;
using Mesh = Engine.Mesh;

namespace Trainer.Case;

/// <summary>
/// Reads the triangle meshes of a binary glTF file into engine meshes. Positions are taken as they stand (the
/// anatomy builder writes scene millimetres, +x patient's right, +y head, +z anterior); normals are read when
/// present and computed otherwise. Every primitive becomes one sub-mesh.
/// </summary>
public static class GlbMeshReader
{
    /// <summary>The file's meshes as one engine mesh; a damaged or unreadable file raises <see cref="InvalidDataException"/> naming it.</summary>
    public static Mesh Load(string path)
    {
        try { return Read(path, ModelRoot.Load(path)); }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"mesh '{path}' cannot be read: {e.Message}", e);
        }
    }

    static Mesh Read(string path, ModelRoot model)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var subMeshes = new List<int[]>();
        var anyMissingNormals = false;
        foreach (var primitive in model.LogicalMeshes.SelectMany(m => m.Primitives))
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
            var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new InvalidDataException($"mesh '{path}': a primitive has no positions");
            var normalAccessor = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var first = vertices.Count;
            foreach (var p in positions) vertices.Add(new Vector3(p.X, p.Y, p.Z));
            if (normalAccessor is null) anyMissingNormals = true;
            else foreach (var n in normalAccessor) normals.Add(new Vector3(n.X, n.Y, n.Z));
            // Without an index accessor the vertices themselves are the triangle list, three by three.
            IList<uint> indices = primitive.IndexAccessor == null ? Enumerable.Range(0, positions.Count).Select(i => (uint)i).ToArray() : primitive.GetIndices();
            if (indices.Count % 3 != 0)
                throw new InvalidDataException($"mesh '{path}': {indices.Count} {(primitive.IndexAccessor == null ? "vertices" : "indices")} are no whole triangles");
            var triangles = new int[indices.Count];
            for (var i = 0; i < triangles.Length; i++)
            {
                var index = indices[i];
                if (index >= positions.Count) throw new InvalidDataException($"mesh '{path}': index {index} beyond {positions.Count} vertices");
                triangles[i] = first + (int)index;
            }
            subMeshes.Add(triangles);
        }
        if (!anyMissingNormals && normals.Count != vertices.Count) throw new InvalidDataException($"mesh '{path}': {normals.Count} normals for {vertices.Count} vertices");
        var mesh = new Mesh { name = Path.GetFileNameWithoutExtension(path) };
        mesh.SetVertices(vertices);
        mesh.subMeshCount = Math.Max(1, subMeshes.Count);
        for (var s = 0; s < subMeshes.Count; s++) mesh.SetTriangles(subMeshes[s], s);
        if (anyMissingNormals) mesh.RecalculateNormals();
        else mesh.SetNormals(normals);
        mesh.RecalculateBounds();
        return mesh;
    }
}
