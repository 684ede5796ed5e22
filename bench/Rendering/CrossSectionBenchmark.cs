/*
 * Times three ways of drawing the same slice through eight tori: the camera's own Render, a
 * CrossSectionRasterizer limited to one thread, and another that also has cluster culling off. Run
 * builds the scene once, and the passes share its camera, target and frame counter, each moving
 * the camera before it draws. The passes are warmed up, then timed in turn over several rounds,
 * and a median of the round medians is reported for each. Allocation is measured last, when the
 * caller asks for the third figure.
 */
using Bench.Harness;
using Engine;

namespace Bench.Rendering;

/// <summary>
/// The slice camera's CPU pass: 200,000 triangles in eight closed tori, cut by a moving plane into a 512 × 512
/// render texture. The engine's pass is compared with the same pass on one thread and with a brute-force pass
/// that tests every triangle on one thread; allocation is measured per frame after warm-up. Each figure is the median
/// of seven round medians.
/// </summary>
public sealed class CrossSectionBenchmark : IBenchmark
{
    private const int Size = 512;

    public string Name => "cross-section";

    public IEnumerable<Figure> Run()
    {
        using var host = Host.CreateHeadless();
        var target = new RenderTexture(Size, Size, 0);
        var camera = new GameObject("slice camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1f;
        camera.nearClipPlane = 1f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.targetTexture = target;

        var renderers = new List<Renderer>();
        var triangles = 0;
        for (var i = 0; i < 8; i++)
        {
            // Each torus has 125 × 100 × 2 = 25,000 triangles, so eight make 200,000; the ring
            // radius grows from 0.35 to 0.63.
            var mesh = Torus(0.35f + 0.04f * i, 0.12f, 125, 100);
            triangles += mesh.triangles.Length / 3;
            var go = new GameObject("tissue " + i);
            // Centres lie on a circle of radius 0.3 in steps of 0.8 radians, so the tori overlap
            // in the picture.
            go.transform.position = new Vector3(0.3f * MathF.Cos(i * 0.8f), 0.3f * MathF.Sin(i * 0.8f), 0f);
            go.transform.rotation = Quaternion.Euler(20f * i, 35f * i, 0f);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var material = new Material(Shader.crossSectionFill) { color = Color.HSVToRGB(i / 8f, 0.8f, 0.9f) };
            // Class ids run from 1 to 8, a different one for each torus.
            material.SetInt(CrossSectionRasterizer.ClassIdProperty, i + 1);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = material;
            // Only the two directly called rasterizers take this list; camera.Render is given
            // none.
            renderers.Add(renderer);
        }

        var frame = 0;
        // Moves the camera's z between -1.1 and -0.9, so successive frames cut the tori at
        // different places. A full swing takes about 126 frames, and the counter runs on across
        // all passes and rounds.
        void MovePlane() => camera.transform.position = new Vector3(0f, 0f, -1f + 0.1f * MathF.Sin(frame++ * 0.05f));

        var single = new CrossSectionRasterizer { maxThreads = 1 };
        // Differs from the single-thread rasterizer only in its culling, so the gap between those
        // two shows what culling saves.
        var bruteForce = new CrossSectionRasterizer { maxThreads = 1, useClusterCulling = false };
        void Engine() { MovePlane(); camera.Render(); }
        void SingleThread() { MovePlane(); single.Render(camera, target, renderers); }
        void BruteForce() { MovePlane(); bruteForce.Render(camera, target, renderers); }

        // Warm every path up (and past the JIT's first tiers), then measure the three in alternating rounds so that a
        // change in the machine's load during the run weighs on all of them alike.
        foreach (var pass in new Action[] { Engine, SingleThread, BruteForce }) Measure.MedianMicroseconds(pass, runs: 1, warmup: 200);
        // An odd count, so that the median is a real middle value: index 3 of 7.
        const int rounds = 7;
        double[] engineRounds = new double[rounds], singleRounds = new double[rounds], bruteRounds = new double[rounds];
        for (var round = 0; round < rounds; round++)
        {
            engineRounds[round] = Measure.MedianMicroseconds(Engine, runs: 41, warmup: 2);
            singleRounds[round] = Measure.MedianMicroseconds(SingleThread, runs: 41, warmup: 2);
            // Fewer frames than the other two passes get; the median is per frame, so the figures
            // still compare.
            bruteRounds[round] = Measure.MedianMicroseconds(BruteForce, runs: 11, warmup: 1);
        }
        double engineMicros = Median(engineRounds), singleMicros = Median(singleRounds), bruteMicros = Median(bruteRounds);
        var label = $"cross-section {triangles / 1000}k triangles into {Size}x{Size}";
        // The thread count here is only text for the label, worked out apart from the rasterizer;
        // nothing in this method sets the engine pass's limit.
        yield return new Figure($"{label}, engine pass on up to {Math.Min(Environment.ProcessorCount, 8)} threads vs one thread", engineMicros / 1000, singleMicros / 1000, "ms");
        yield return new Figure($"{label}, engine pass vs brute force on one thread", engineMicros / 1000, bruteMicros / 1000, "ms");
        yield return new Figure($"{label}, bytes allocated per frame vs one thread",
            Measure.AllocatedBytes(Engine), Measure.AllocatedBytes(SingleThread), "B");
    }

    private static double Median(double[] values)
    {
        // Sorts the caller's array in place, so the rounds lose their order.
        Array.Sort(values);
        return values[values.Length / 2];
    }

    private static Mesh Torus(float ringRadius, float tubeRadius, int ringSegments, int tubeSegments)
    {
        var vertices = new Vector3[ringSegments * tubeSegments];
        for (var i = 0; i < ringSegments; i++)
        {
            var u = 2f * MathF.PI * i / ringSegments;
            for (var j = 0; j < tubeSegments; j++)
            {
                var v = 2f * MathF.PI * j / tubeSegments;
                // Distance from the torus's axis, which is z: the ring lies in the xy plane and
                // the tube reaches tubeRadius to either side of it.
                var radius = ringRadius + tubeRadius * MathF.Cos(v);
                vertices[i * tubeSegments + j] = new Vector3(radius * MathF.Cos(u), radius * MathF.Sin(u), tubeRadius * MathF.Sin(v));
            }
        }
        var indices = new int[ringSegments * tubeSegments * 6];
        var k = 0;
        for (var i = 0; i < ringSegments; i++)
        {
            for (var j = 0; j < tubeSegments; j++)
            {
                // The modulo wraps both ways round, which closes the surface without duplicate
                // vertices: for i = 124 and j = 99 of 125 × 100, a = 12499, b = 99, c = 0 and d =
                // 12400.
                int a = i * tubeSegments + j, b = (i + 1) % ringSegments * tubeSegments + j;
                int c = (i + 1) % ringSegments * tubeSegments + (j + 1) % tubeSegments, d = i * tubeSegments + (j + 1) % tubeSegments;
                // Splits the quad along its a to c diagonal, with both triangles wound the same
                // way.
                indices[k++] = a; indices[k++] = b; indices[k++] = c;
                indices[k++] = a; indices[k++] = c; indices[k++] = d;
            }
        }
        var mesh = new Mesh { vertices = vertices, triangles = indices };
        return mesh;
    }
}
