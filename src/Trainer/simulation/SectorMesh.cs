using Engine;

namespace Trainer.Simulation;

/// <summary>
/// The sector mesh: 101 rays across the image, each with an inner vertex at the near depth and an outer one at
/// the far depth (vertices 2i and 2i + 1), in the sector's x–y plane with y along the beam: a fan for angled
/// lines, a rectangle for parallel ones.
/// </summary>
public static class SectorMesh
{
    public const int Rays = 101;
    public const int VertexCount = 2 * Rays;

    /// <summary>The ray's lateral position, −1 at the left edge to +1 at the right edge, for ray i of 0..100.</summary>
    public static float RayLateral(int i) => 2 * Mathf.Clamp01(i / (float)(Rays - 1)) - 1;

    /// <summary>A new fan mesh with per-ray texture coordinates (i / 100, 0) inner and (i / 100, 1) outer.</summary>
    public static Mesh Create(ScanGeometry geometry)
    {
        var vertices = new Vector3[VertexCount];
        var normals = new Vector3[VertexCount];
        var uv = new Vector2[VertexCount];
        FillVertices(geometry, vertices);
        for (var i = 0; i < Rays; i++)
        {
            normals[2 * i] = normals[2 * i + 1] = new Vector3(0f, 0f, -1f);
            uv[2 * i] = new Vector2(i / 100f, 0f);
            uv[2 * i + 1] = new Vector2(i / 100f, 1f);
        }
        var mesh = new Mesh { name = "Sonogram Sector" };
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.uv = uv;
        mesh.triangles = Triangles();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Two triangles per quad between neighbouring rays: (c, c + 1, c + 2) and (c + 2, c + 1, c + 3), c = 2q.</summary>
    public static int[] Triangles()
    {
        var triangles = new int[(Rays - 1) * 6];
        for (var q = 0; q < Rays - 1; q++)
        {
            var c = 2 * q;
            triangles[q * 6] = c;
            triangles[q * 6 + 1] = c + 1;
            triangles[q * 6 + 2] = c + 2;
            triangles[q * 6 + 3] = c + 2;
            triangles[q * 6 + 4] = c + 1;
            triangles[q * 6 + 5] = c + 3;
        }
        return triangles;
    }

    public static void FillVertices(ScanGeometry geometry, Vector3[] vertices)
    {
        for (var i = 0; i < Rays; i++)
        {
            var lateral = RayLateral(i);
            var (innerX, innerZ) = geometry.PointAt(lateral, geometry.rangeMinMm);
            var (outerX, outerZ) = geometry.PointAt(lateral, geometry.rangeMaxMm);
            vertices[2 * i] = new Vector3(innerX, innerZ, 0f);
            vertices[2 * i + 1] = new Vector3(outerX, outerZ, 0f);
        }
    }

    /// <summary>
    /// Texture coordinates that map the image's bounding rectangle [−W, W] × [Y0, b] onto [0, 1]²:
    /// u = (x / W + 1) / 2, v = (y − Y0) / (b − Y0).
    /// </summary>
    public static void FillBoundingBoxMapping(ScanGeometry geometry, Vector3[] vertices, Vector2[] uv)
    {
        var halfWidth = geometry.HalfWidthMm;
        var near = geometry.NearEdgeMm;
        var halfHeight = (geometry.rangeMaxMm - near) / 2f;
        for (var k = 0; k < vertices.Length; k++)
        {
            var p = vertices[k];
            uv[k] = new Vector2((p.x / halfWidth + 1f) * 0.5f, (p.y - near) / halfHeight * 0.5f);
        }
    }
}
