namespace Engine;

/// <summary>
/// A hit on a <see cref="MeshBvh"/>, in the mesh's own space. distance is the ray parameter (in units of the
/// query direction's length); barycentricCoordinate weights the triangle's corners 0, 1 and 2. For a ray, normal
/// is the triangle's unit front-face normal (clockwise winding seen from the front), so a back-face hit has a
/// normal pointing along the ray, which tells a ray that starts inside a closed mesh. For a sphere cast it points
/// from the contact to the sphere's centre.
/// </summary>
public struct MeshBvhHit
{
    public float distance;
    public int triangleIndex;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 barycentricCoordinate;
}
