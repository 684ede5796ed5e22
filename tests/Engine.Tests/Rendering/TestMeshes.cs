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

    /// <summary>A closed ellipsoid: rings of latitude between two pole vertices.</summary>
    public static Mesh Ellipsoid(Vector3 radii, int segments, int rings)
    {
        var vertices = new List<Vector3> { new(0f, radii.y, 0f) };
        for (var r = 1; r < rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                vertices.Add(new Vector3(radii.x * MathF.Sin(phi) * MathF.Cos(theta), radii.y * MathF.Cos(phi),
                    radii.z * MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }
        vertices.Add(new Vector3(0f, -radii.y, 0f));
        var bottom = vertices.Count - 1;
        var triangles = new List<int>();
        int Ring(int r, int s) => 1 + (r - 1) * segments + (s % segments);
        for (var s = 0; s < segments; s++) triangles.AddRange([0, Ring(1, s + 1), Ring(1, s)]);
        for (var r = 1; r < rings - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                triangles.AddRange([Ring(r, s), Ring(r, s + 1), Ring(r + 1, s)]);
                triangles.AddRange([Ring(r, s + 1), Ring(r + 1, s + 1), Ring(r + 1, s)]);
            }
        }
        for (var s = 0; s < segments; s++) triangles.AddRange([Ring(rings - 1, s), Ring(rings - 1, s + 1), bottom]);
        return new Mesh { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
    }
}
