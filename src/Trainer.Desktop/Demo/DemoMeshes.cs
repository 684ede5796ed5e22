using Engine;

namespace Trainer.Desktop.Demo;

/// <summary>Small meshes for the demo scenes, wound clockwise seen from outside (the engine's front faces).</summary>
public static class DemoMeshes
{
    /// <summary>A UV sphere of radius 0.5 with 2 × rings × segments triangles.</summary>
    public static Mesh Sphere(int rings, int segments)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var polar = Mathf.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = 2 * Mathf.PI * s / segments;
                var normal = new Vector3(Mathf.Sin(polar) * Mathf.Cos(azimuth), Mathf.Cos(polar), Mathf.Sin(polar) * Mathf.Sin(azimuth));
                vertices.Add(normal * 0.5f);
                normals.Add(normal);
                uvs.Add(new Vector2((float)s / segments, 1 - (float)r / rings));
            }
        }
        var triangles = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                triangles.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return Build("Sphere", vertices, normals, uvs, triangles);
    }

    /// <summary>A unit cube centred on the origin, four vertices per face so each face has its own normal.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        Vector3[] faceNormals = [Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back];
        foreach (var normal in faceNormals)
        {
            var side = Mathf.Abs(normal.y) > 0.5f ? Vector3.right : Vector3.up;
            var across = Vector3.Cross(normal, side);
            AddSquare(vertices, normals, uvs, triangles, normal * 0.5f, across * 0.5f, side * 0.5f, normal);
        }
        return Build("Cube", vertices, normals, uvs, triangles);
    }

    /// <summary>A unit square in the x–y plane facing −z (towards a camera looking along +z).</summary>
    public static Mesh Quad()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        AddSquare(vertices, normals, uvs, triangles, Vector3.zero, Vector3.right * 0.5f, Vector3.up * 0.5f, Vector3.back);
        return Build("Quad", vertices, normals, uvs, triangles);
    }

    /// <summary>Adds a square centred at <paramref name="centre"/> spanned by ±u, ±v, wound to face <paramref name="normal"/>.</summary>
    private static void AddSquare(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> triangles,
        Vector3 centre, Vector3 halfU, Vector3 halfV, Vector3 normal)
    {
        var first = vertices.Count;
        vertices.AddRange([centre - halfU - halfV, centre - halfU + halfV, centre + halfU + halfV, centre + halfU - halfV]);
        normals.AddRange([normal, normal, normal, normal]);
        uvs.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
        // In a left-handed frame (-u-v, -u+v, +u+v) turns clockwise seen from the side opposite Cross(u, v).
        var clockwiseTowardsNormal = Vector3.Dot(Vector3.Cross(halfU, halfV), normal) < 0;
        triangles.AddRange(clockwiseTowardsNormal
            ? [first, first + 1, first + 2, first, first + 2, first + 3]
            : [first, first + 2, first + 1, first, first + 3, first + 2]);
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> triangles) => new()
    {
        name = name,
        vertices = vertices.ToArray(),
        normals = normals.ToArray(),
        uv = uvs.ToArray(),
        triangles = triangles.ToArray(),
    };
}
