/*
 * Get finds a mesh's entry by reference and, when the versions differ, frees the old pieces before
 * Upload splits each sub-mesh into chunks and sends them to the GPU. The cache owns the returned
 * arrays: a later re-upload, ForgetDestroyed or Dispose frees the buffers behind them, so fetch
 * them again for each use. The backend calls ForgetDestroyed at the end of a frame, after flushing
 * queued drawing.
 */
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's meshes, one list of raylib meshes per sub-mesh (split under raylib's 16-bit
/// index limit), uploaded again when the mesh's version changes. Arrays are allocated through raylib's
/// allocator so that unloading frees them.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        /// <summary>
        /// Starts at int.MinValue so that a mesh with any other version, 0 included, is uploaded on
        /// its first Get.
        /// </summary>
        public int version = int.MinValue;
        public RlMesh[][] subMeshes = [];
    }

    /// <summary>
    /// Keyed by reference, so a destroyed mesh, which the engine's == calls equal to null, can
    /// still be looked up and removed.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> destroyed = new();

    /// <summary>The uploaded pieces of each sub-mesh of <paramref name="mesh"/>.</summary>
    public RlMesh[][] Get(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            entries[mesh] = entry;
        }
        if (entry.version != mesh.version)
        {
            Unload(entry);
            entry.subMeshes = Upload(mesh);
            // Set last: if Upload throws, the old version stays and the next Get tries again from
            // the entry Unload emptied.
            entry.version = mesh.version;
        }
        return entry.subMeshes;
    }

    private static RlMesh[][] Upload(Mesh mesh)
    {
        var vertices = mesh.vertices;
        var normals = mesh.normals;
        var uvs = mesh.uv;
        var result = new RlMesh[mesh.subMeshCount][];
        for (var sub = 0; sub < result.Length; sub++)
        {
            var chunks = MeshChunk.Split(mesh.GetTriangles(sub), vertices.Length);
            result[sub] = chunks.Select(chunk => UploadChunk(chunk, vertices, normals, uvs)).ToArray();
        }
        return result;
    }

    /// <summary>
    /// SourceVertices maps a vertex of the piece to its vertex in the mesh. If SourceVertices[0] is
    /// 70000, mesh vertex 70000 becomes vertex 0 here, within reach of a 16-bit index.
    /// </summary>
    private static unsafe RlMesh UploadChunk(MeshChunk chunk, Vector3[] vertices, Vector3[] normals, Vector2[] uvs)
    {
        var gpu = new RlMesh(chunk.SourceVertices.Length, chunk.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        var positionsOut = gpu.VerticesAs<float>();
        var normalsOut = gpu.NormalsAs<float>();
        var uvsOut = gpu.TexCoordsAs<float>();
        for (var i = 0; i < chunk.SourceVertices.Length; i++)
        {
            var source = chunk.SourceVertices[i];
            var p = vertices[source];
            positionsOut[3 * i] = p.x;
            positionsOut[3 * i + 1] = p.y;
            positionsOut[3 * i + 2] = p.z;
            // Normals and UVs may be fewer than the vertices; the missing ones go up as zero
            // instead of being read past the end.
            var n = source < normals.Length ? normals[source] : Vector3.zero;
            normalsOut[3 * i] = n.x;
            normalsOut[3 * i + 1] = n.y;
            normalsOut[3 * i + 2] = n.z;
            var uv = source < uvs.Length ? uvs[source] : Vector2.zero;
            uvsOut[2 * i] = uv.x;
            uvsOut[2 * i + 1] = uv.y;
        }
        chunk.Indices.CopyTo(gpu.IndicesAs<ushort>());
        // False asks for static buffers, as a changed mesh is freed and uploaded whole. The call
        // writes the buffer ids into gpu, so it must come before the return.
        UploadMesh(ref gpu, false);
        return gpu;
    }

    private static void Unload(Entry entry)
    {
        foreach (var pieces in entry.subMeshes)
            foreach (var piece in pieces)
                UnloadMesh(piece);
        // Emptied so that a second Unload of this entry cannot free the same pieces twice.
        entry.subMeshes = [];
    }

    /// <summary>Frees the GPU copies of meshes the engine destroyed.</summary>
    public void ForgetDestroyed()
    {
        destroyed.Clear();
        foreach (var mesh in entries.Keys)
            if (mesh == null) destroyed.Add(mesh!); // destroyed: the engine object compares equal to null
        foreach (var mesh in destroyed)
        {
            Unload(entries[mesh]);
            entries.Remove(mesh);
        }
        // Keeps the list from holding the destroyed meshes in memory until the next call.
        destroyed.Clear();
    }

    /// <summary>
    /// Call it while the raylib window is still open, because unloading deletes OpenGL buffers.
    /// </summary>
    public void Dispose()
    {
        foreach (var entry in entries.Values) Unload(entry);
        entries.Clear();
    }
}
