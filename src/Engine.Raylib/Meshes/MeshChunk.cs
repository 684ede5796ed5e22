namespace Engine.Raylib;

/// <summary>
/// One piece of a mesh that fits raylib's 16-bit indices: which source vertices it holds (in chunk order) and
/// its triangles as indices into that list.
/// </summary>
public sealed class MeshChunk(int[] sourceVertices, ushort[] indices)
{
    public const int MaxVertices = 65535;

    public int[] SourceVertices { get; } = sourceVertices;
    public ushort[] Indices { get; } = indices;

    /// <summary>
    /// Splits triangles (three source-vertex indices each) into chunks of at most <paramref name="maxVertices"/>
    /// vertices, keeping triangle order; a vertex shared by triangles of two chunks is copied into both.
    /// </summary>
    public static List<MeshChunk> Split(ReadOnlySpan<int> triangles, int vertexCount, int maxVertices = MaxVertices)
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("The triangle list is not a multiple of three indices.", nameof(triangles));
        if (maxVertices < 3 || maxVertices > MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var chunks = new List<MeshChunk>();
        var chunkIndexOf = new int[vertexCount];
        Array.Fill(chunkIndexOf, -1);
        var vertices = new List<int>();
        var indices = new List<ushort>();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var added = 0;
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[t + k];
                if ((uint)v >= (uint)vertexCount)
                    throw new ArgumentException($"Triangle index {v} is outside the {vertexCount} vertices.", nameof(triangles));
                if (chunkIndexOf[v] < 0) added++;
            }
            if (vertices.Count + added > maxVertices)
            {
                chunks.Add(Close(vertices, indices, chunkIndexOf));
            }
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[t + k];
                if (chunkIndexOf[v] < 0)
                {
                    chunkIndexOf[v] = vertices.Count;
                    vertices.Add(v);
                }
                indices.Add((ushort)chunkIndexOf[v]);
            }
        }
        if (indices.Count > 0)
            chunks.Add(Close(vertices, indices, chunkIndexOf));
        return chunks;
    }

    private static MeshChunk Close(List<int> vertices, List<ushort> indices, int[] chunkIndexOf)
    {
        foreach (var v in vertices) chunkIndexOf[v] = -1;
        var chunk = new MeshChunk(vertices.ToArray(), indices.ToArray());
        vertices.Clear();
        indices.Clear();
        return chunk;
    }
}
