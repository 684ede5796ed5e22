namespace Engine;

/// <summary>What a ray or sphere cast hit, in world space.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray met the surface (for a sphere cast, where the sphere touched it).</summary>
    public Vector3 point { get; set; }

    /// <summary>
    /// Unit surface normal at the hit. For mesh colliders it is the hit triangle's front-face normal, so a hit on
    /// a back face points along the ray. For a sphere cast it points from the contact to the sphere's centre.
    /// </summary>
    public Vector3 normal { get; set; }

    /// <summary>Weights of the hit triangle's corners 0, 1 and 2 (mesh colliders only).</summary>
    public Vector3 barycentricCoordinate { get; set; }

    /// <summary>World distance from the ray's origin to the hit (for a sphere cast, how far the centre travelled).</summary>
    public float distance { get; set; }

    /// <summary>Index of the hit triangle in the mesh's triangle list, or -1 when the collider is not a mesh.</summary>
    public int triangleIndex { readonly get; internal set; }

    public Collider? collider { readonly get; internal set; }

    public readonly Transform? transform => collider?.transform;

    /// <summary>The mesh's first texture coordinates at the hit, interpolated; zero when the collider is not a mesh.</summary>
    public Vector2 textureCoord { readonly get; internal set; }
}
