using Engine;

namespace Engine.Tests.Physics;

internal static class MeshFixtures
{
    /// <summary>Unit square in the plane z = 0 from (0, 0) to (1, 1); front faces look towards -z.</summary>
    public static readonly Vector3[] QuadVertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];

    /// <summary>Triangle 0 is the half above the diagonal y = x, triangle 1 the half below.</summary>
    public static readonly int[] QuadTriangles = [0, 1, 2, 0, 2, 3];

    /// <summary>Two copies of the unit square, at z = 0 and at z = 2.</summary>
    public static (Vector3[] vertices, int[] triangles) TwoQuads()
    {
        var vertices = QuadVertices.Concat(QuadVertices.Select(v => v + new Vector3(0, 0, 2))).ToArray();
        int[] triangles = [.. QuadTriangles, .. QuadTriangles.Select(i => i + 4)];
        return (vertices, triangles);
    }

    /// <summary>Small triangles scattered through a 10-unit cube, seeded so every run builds the same mesh.</summary>
    public static (Vector3[] vertices, int[] triangles) RandomSoup(int triangleCount, int seed)
    {
        var random = new System.Random(seed);
        var vertices = new Vector3[triangleCount * 3];
        for (var t = 0; t < triangleCount; t++)
        {
            var centre = new Vector3(Next(random, -5, 5), Next(random, -5, 5), Next(random, -5, 5));
            for (var c = 0; c < 3; c++)
                vertices[3 * t + c] = centre + new Vector3(Next(random, -1, 1), Next(random, -1, 1), Next(random, -1, 1));
        }
        return (vertices, Enumerable.Range(0, triangleCount * 3).ToArray());
    }

    public static float Next(System.Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    public static Vector3 RandomDirection(System.Random random)
    {
        Vector3 d;
        do d = new Vector3(Next(random, -1, 1), Next(random, -1, 1), Next(random, -1, 1));
        while (d.sqrMagnitude < 0.01f || d.sqrMagnitude > 1f);
        return d.normalized;
    }
}
