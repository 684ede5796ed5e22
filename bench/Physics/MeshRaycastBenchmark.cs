/*
 * Compares ray and sphere casts through the engine's mesh collider with the same casts against a
 * MeshBvh that holds all its triangles in one leaf. Run builds one bumpy sphere for both, places
 * the collider's body with a rotation and scale, and moves each brute-force ray into the body's
 * local space to match. The cast functions share the ray list, its running index and the hit
 * counter. Tree building is timed last, apart from the casts, and results are yielded as the
 * caller enumerates, with the host alive until the end.
 */
using Bench.Harness;
using Engine;

namespace Bench.Physics;

/// <summary>
/// Physics.Raycast against a mesh collider of 200,000 triangles (a bumpy closed surface, rotated and scaled),
/// and Physics.SphereCast likewise, each beside a brute-force test of every triangle; plus the one-off cost of
/// building the collision tree.
/// </summary>
public sealed class MeshRaycastBenchmark : IBenchmark
{
    /// <summary>
    /// Each stack and slice pair gives two triangles: 250 × 400 × 2 = 200,000.
    /// </summary>
    private const int Stacks = 250;
    private const int Slices = 400;
    /// <summary>
    /// Must stay a power of two, because the casts wrap their index with a mask of RayCount - 1:
    /// index 1024 &amp; 1023 gives ray 0 again.
    /// </summary>
    private const int RayCount = 1024;

    public string Name => "physics.mesh-raycast";

    public IEnumerable<Figure> Run()
    {
        var (vertices, triangles) = BumpySphere();
        var rays = AimedRays();
        using var host = Host.CreateHeadless();
        var body = new GameObject("surface");
        body.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30));
        body.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        body.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = vertices, triangles = triangles };
        // With no limit on leaf size the tree has nothing to split, so a cast tests all the
        // triangles.
        var bruteForce = new MeshBvh(vertices, triangles, maxLeafTriangles: int.MaxValue);
        var toLocal = body.transform.worldToLocalMatrix;

        var next = 0;
        var hits = 0;
        void CastCollider()
        {
            var (origin, direction) = rays[next++ & (RayCount - 1)];
            if (Engine.Physics.Raycast(origin, direction, out _, 1000f)) hits++;
        }
        void CastBruteForce()
        {
            var (origin, direction) = rays[next++ & (RayCount - 1)];
            if (bruteForce.Raycast(toLocal.MultiplyPoint3x4(origin), toLocal.MultiplyVector(direction), 1000f, out _)) hits++;
        }
        CastCollider();

        // A long warm-up lets the JIT's tiered compilation settle on optimised code before timing.
        var treeMicroseconds = Measure.MedianMicroseconds(CastCollider, runs: 31, warmup: 30, innerIterations: 2000);
        // The result is divided by the inner iterations, so both figures are per cast although a
        // timed run here makes 5 casts and the collider's makes 2000.
        var bruteMicroseconds = Measure.MedianMicroseconds(CastBruteForce, runs: 11, warmup: 2, innerIterations: 5);
        yield return new Figure($"{Name} Physics.Raycast, mesh collider of {triangles.Length / 3} triangles, baseline every triangle", treeMicroseconds, bruteMicroseconds, "µs");

        void SphereCastCollider()
        {
            var (origin, direction) = rays[next++ & (RayCount - 1)];
            if (Engine.Physics.SphereCast(origin, 0.5f, direction, out _, 1000f)) hits++;
        }
        void SphereCastBruteForce()
        {
            var (origin, direction) = rays[next++ & (RayCount - 1)];
            // The radius is divided by the body's uniform scale of 1.2 to fit local space, about
            // 0.417; changing localScale means changing this too.
            if (bruteForce.SphereCast(toLocal.MultiplyPoint3x4(origin), toLocal.MultiplyVector(direction), 0.5f / 1.2f, 1000f, out _)) hits++;
        }
        var sphereMicroseconds = Measure.MedianMicroseconds(SphereCastCollider, runs: 31, warmup: 30, innerIterations: 500);
        var bruteSphereMicroseconds = Measure.MedianMicroseconds(SphereCastBruteForce, runs: 5, warmup: 1, innerIterations: 3);
        yield return new Figure($"{Name} Physics.SphereCast radius 0.5, baseline every triangle", sphereMicroseconds, bruteSphereMicroseconds, "µs");

        var buildMilliseconds = Measure.MedianMicroseconds(() => _ = new MeshBvh(vertices, triangles), runs: 5, warmup: 1) / 1000.0;
        var copyMilliseconds = Measure.MedianMicroseconds(() => _ = triangles.Select(i => vertices[i]).ToArray(), runs: 5, warmup: 1) / 1000.0;
        yield return new Figure($"{Name} tree build, baseline gathering the corners", buildMilliseconds, copyMilliseconds, "ms");
        // Uses the hit count, so that the casts' results are not left unread.
        GC.KeepAlive(hits);
    }

    /// <summary>A UV sphere of radius 10 with gentle bumps, like an organ surface.</summary>
    private static (Vector3[] vertices, int[] triangles) BumpySphere()
    {
        var vertices = new List<Vector3>();
        // Includes both ends, so there are 251 rings; the first and last shrink to the poles.
        for (var i = 0; i <= Stacks; i++)
        {
            var polar = MathF.PI * i / Stacks;
            for (var j = 0; j < Slices; j++)
            {
                var azimuth = 2f * MathF.PI * j / Slices;
                // The radius stays between 9.6 and 10.4, and the bumps vanish at the poles, where
                // sin(5 × polar) is zero, so the points of a pole ring meet.
                var radius = 10f + 0.4f * MathF.Sin(5f * polar) * MathF.Cos(7f * azimuth);
                vertices.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)) * radius);
            }
        }
        var triangles = new List<int>();
        for (var i = 0; i < Stacks; i++)
        {
            for (var j = 0; j < Slices; j++)
            {
                // The modulo joins the last slice to the first without duplicate vertices: for i =
                // 0 and j = 399, a = 399, b = 0, c = 799 and d = 400.
                int a = i * Slices + j, b = i * Slices + (j + 1) % Slices, c = a + Slices, d = b + Slices;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }
        return (vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>Rays from a shell around the surface towards points near its centre; a few miss.</summary>
    private static (Vector3 origin, Vector3 direction)[] AimedRays()
    {
        // The fixed seed gives the same rays in each run, which keeps figures comparable.
        var random = new System.Random(1);
        float Next() => (float)random.NextDouble() * 2f - 1f;
        var rays = new (Vector3, Vector3)[RayCount];
        for (var i = 0; i < RayCount; i++)
        {
            var origin = new Vector3(Next(), Next(), Next()).normalized * 30f;
            // Targets fill a cube reaching 12 along each axis, so those near its corners, up to
            // 20.8 from the centre, can lie outside the surface.
            var target = new Vector3(Next(), Next(), Next()) * 12f;
            rays[i] = (origin, (target - origin).normalized);
        }
        return rays;
    }
}
