using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Small closed (and deliberately open) meshes built by hand for exact section areas.</summary>
static class TestMeshes
{
    /// <summary>An axis-aligned box centred at the origin, 24 vertices (each face its own, as exporters split them).</summary>
    public static Mesh Box(Vector3 size, params int[] omittedFaces)
    {
        var h = size * 0.5f;
        Vector3[] corners =
        [
            new(-h.x, -h.y, -h.z), new(h.x, -h.y, -h.z), new(h.x, h.y, -h.z), new(-h.x, h.y, -h.z),
            new(-h.x, -h.y, h.z), new(h.x, -h.y, h.z), new(h.x, h.y, h.z), new(-h.x, h.y, h.z),
        ];
        // Faces as corner quads, clockwise seen from outside: -z, +z, -x, +x, -y, +y.
        int[][] faces = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 4, 7, 3], [1, 2, 6, 5], [0, 1, 5, 4], [3, 7, 6, 2]];
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var f = 0; f < faces.Length; f++)
        {
            if (omittedFaces.Contains(f)) continue;
            var start = vertices.Count;
            foreach (var corner in faces[f]) vertices.Add(corners[corner]);
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh { name = "box" };
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    public const int FaceMinusZ = 0, FacePlusZ = 1, FacePlusY = 5;

    /// <summary>Six vertices on the axes at distance r: the plane z = 0 passes exactly through four of them.</summary>
    public static Mesh Octahedron(float r)
    {
        var mesh = new Mesh();
        mesh.vertices = [new(r, 0, 0), new(-r, 0, 0), new(0, r, 0), new(0, -r, 0), new(0, 0, r), new(0, 0, -r)];
        mesh.triangles =
        [
            0, 2, 4, 2, 1, 4, 1, 3, 4, 3, 0, 4,
            2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5,
        ];
        return mesh;
    }

    /// <summary>A torus around the z axis with the given ring and tube radii; vertices shared across the seams.</summary>
    public static Mesh Torus(float ringRadius, float tubeRadius, int ringSegments, int tubeSegments)
    {
        var vertices = new Vector3[ringSegments * tubeSegments];
        for (var i = 0; i < ringSegments; i++)
        {
            var u = 2f * MathF.PI * i / ringSegments;
            for (var j = 0; j < tubeSegments; j++)
            {
                var v = 2f * MathF.PI * j / tubeSegments;
                var radius = ringRadius + tubeRadius * MathF.Cos(v);
                vertices[i * tubeSegments + j] = new Vector3(radius * MathF.Cos(u), radius * MathF.Sin(u), tubeRadius * MathF.Sin(v));
            }
        }
        var triangles = new List<int>();
        for (var i = 0; i < ringSegments; i++)
        {
            for (var j = 0; j < tubeSegments; j++)
            {
                int a = i * tubeSegments + j, b = (i + 1) % ringSegments * tubeSegments + j;
                int c = (i + 1) % ringSegments * tubeSegments + (j + 1) % tubeSegments, d = i * tubeSegments + (j + 1) % tubeSegments;
                triangles.AddRange([a, b, c, a, c, d]);
            }
        }
        var mesh = new Mesh { vertices = vertices };
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}
