namespace Engine;

/// <summary>
/// A hit on a <see cref="MeshBvh"/>, in the mesh's own space. distance is the ray parameter (in units of the
/// query direction's length); barycentricCoordinate weights the triangle's corners 0, 1 and 2; normal is the unit
/// face normal turned to face the query (so back-face hits report the side that was hit).
/// </summary>
public struct MeshBvhHit
{
    public float distance;
    public int triangleIndex;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 barycentricCoordinate;
}
