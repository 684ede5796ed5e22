namespace Engine;

/// <summary>A triangle prepared for intersection: first corner, the two edges from it, and its index in the mesh.</summary>
internal struct BvhTriangle
{
    public Vector3 v0;
    public Vector3 edge1;
    public Vector3 edge2;
    public int triangleIndex;
}
