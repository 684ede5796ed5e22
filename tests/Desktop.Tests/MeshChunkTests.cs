/*
 * Checks how a triangle list is cut into chunks small enough for 16-bit indices. Each chunk lists
 * in SourceVertices the mesh vertices it uses, and its Indices point into that list, so mapping
 * them back must give the input triangles in order. Malformed lists are refused with an
 * ArgumentException.
 */
using Engine.Raylib;

namespace Desktop.Tests;

public class MeshChunkTests
{
    [Fact]
    public void Split_SmallMesh_IsOneChunkWithTheSameIndices()
    {
        var chunks = MeshChunk.Split([0, 1, 2, 2, 1, 3], vertexCount: 4);
        var chunk = Assert.Single(chunks);
        Assert.Equal([0, 1, 2, 3], chunk.SourceVertices);
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 1, 3 }, chunk.Indices);
    }

    /// <summary>
    /// The first two triangles use vertices 0 to 3 and fill the first chunk. The third needs vertex
    /// 4, so a second chunk starts, where 2 and 3 are copied and 2, 3, 4, 5 become 0, 1, 2, 3.
    /// </summary>
    [Fact]
    public void Split_OverTheLimit_CopiesSharedVerticesIntoTheNextChunk()
    {
        // A strip of four triangles over six vertices, at most four vertices a chunk.
        var chunks = MeshChunk.Split([0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4], vertexCount: 6, maxVertices: 4);
        Assert.Equal(2, chunks.Count);
        Assert.Equal([0, 1, 2, 3], chunks[0].SourceVertices);
        Assert.Equal(new ushort[] { 0, 1, 2, 1, 3, 2 }, chunks[0].Indices);
        Assert.Equal([2, 3, 4, 5], chunks[1].SourceVertices);
        Assert.Equal(new ushort[] { 0, 1, 2, 1, 3, 2 }, chunks[1].Indices);
    }

    [Fact]
    public void Split_LargeMesh_KeepsEveryChunkUnder65536VerticesAndEveryTriangle()
    {
        const int triangleCount = 50_000;
        var triangles = Enumerable.Range(0, triangleCount * 3).ToArray();
        var chunks = MeshChunk.Split(triangles, triangles.Length);
        // No vertex is shared, so a chunk takes 65,535 / 3 = 21,845 triangles; two chunks hold
        // 43,690 and the third the other 6,310.
        Assert.Equal(3, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.SourceVertices.Length <= 65535));
        var rebuilt = chunks.SelectMany(c => c.Indices.Select(i => c.SourceVertices[i])).ToArray();
        Assert.Equal(triangles, rebuilt);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, 3, "multiple of three")]
    [InlineData(new[] { 0, 1, 3 }, 3, "outside")]
    [InlineData(new[] { 0, -1, 2 }, 3, "outside")]
    public void Split_BadTriangles_Throws(int[] triangles, int vertexCount, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => MeshChunk.Split(triangles, vertexCount));
        Assert.Contains(expected, error.Message);
    }
}
