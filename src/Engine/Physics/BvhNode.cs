namespace Engine;

/// <summary>
/// One node of a <see cref="MeshBvh"/>: its box and either its two children (at first and first + 1, count 0)
/// or its triangles (slots first .. first + count - 1 of the reordered triangle list).
/// </summary>
internal struct BvhNode
{
    public Vector3 min;
    public Vector3 max;
    public int first;
    public int count;

    public readonly bool isLeaf => count > 0;
}
