/*
 * Times whole engine frames against bare raylib draws of the same mesh in one window, and reports
 * the medians as milliseconds and as frames per second. Run prepares the screen first, then the
 * window, then the backend and host that draw into it, and loads the scene before BareDraw uploads
 * its own copy of the mesh. TimeFrames averages one round of frames, the two kinds take turns
 * round by round, and Median reduces each array of rounds to one number.
 */
using System.Diagnostics;
using Bench.Harness;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using Trainer.Desktop.Demo;
using static Raylib_cs.Raylib;

namespace Bench.Window;

/// <summary>
/// A whole frame in the real window at 1280 × 720 (on a private Xvfb when no display is open, so the software
/// renderer here): the "Demo Bench" scene through the engine and the raylib backend — 30,000 lit triangles, a
/// 512 × 512 texture rewritten and uploaded every frame, 200 UI widgets with text — against raylib's own bare
/// draw of the same 30,000 triangles in the same window, alternating rounds of both.
/// </summary>
public sealed class WindowFrameBenchmark : IBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Rounds = 7;
    private const int FramesPerRound = 60;

    public string Name => "window frame";

    public IEnumerable<Figure> Run()
    {
        // When DisplayCheck reports no problem, screen stays null and the open display is used.
        // Otherwise the virtual screen has to be in place before the window opens.
        using var screen = DisplayCheck.Problem() == null ? null : VirtualScreen.Start(Width, Height);
        screen?.UseInThisProcess();
        var config = Directory.CreateTempSubdirectory("bench-window-");
        using var window = RaylibWindow.Open(Width, Height, fullscreen: false, "window benchmark");
        window.Unpace();
        using var backend = new RaylibRenderBackend(_ => { });
        using var host = new Host(new RealClock(), new RaylibInputSource(), backend, Width, Height,
            Path.Combine(config.FullName, "config"), Path.Combine(config.FullName, "data"));
        DemoScenes.Register();
        SceneManager.LoadScene(DemoScenes.Bench);
        var bare = new BareDraw(BenchScene.BenchMesh());

        var engineFrames = new double[Rounds];
        var bareFrames = new double[Rounds];
        // One round of each kind runs with its result dropped, so first-frame costs such as JIT
        // compilation stay out of the measured rounds.
        TimeFrames(() => { window.BeginFrame(); host.Step(); window.EndFrame(); });
        TimeFrames(bare.Frame);
        for (var round = 0; round < Rounds; round++)
        {
            engineFrames[round] = TimeFrames(() => { window.BeginFrame(); host.Step(); window.EndFrame(); });
            bareFrames[round] = TimeFrames(bare.Frame);
        }
        // Unloading the meshes needs the window's graphics context, so it happens here, before the
        // using declarations close the window at the end of the iterator.
        bare.Dispose();
        host.Shutdown();
        config.Delete(recursive: true);

        var engineMs = Median(engineFrames);
        var bareMs = Median(bareFrames);
        yield return new Figure("window frame 30k triangles + 512² texture + 200 widgets (vs raylib bare 30k triangles)", engineMs, bareMs, "ms");
        yield return new Figure("window frame rate 30k triangles + 512² texture + 200 widgets (target 60, vs raylib bare)",
            1000 / engineMs, 1000 / bareMs, "fps");
    }

    /// <summary>Milliseconds per frame over one round.</summary>
    private static double TimeFrames(Action frame)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < FramesPerRound; i++) frame();
        return clock.Elapsed.TotalMilliseconds / FramesPerRound;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        // With 7 rounds this is index 3, three values on either side, so a single slow round does
        // not shift the figure.
        return sorted[sorted.Length / 2];
    }

    /// <summary>The same sphere drawn the plain raylib way: one upload, default material, one camera.</summary>
    private sealed class BareDraw : IDisposable
    {
        private readonly List<Raylib_cs.Mesh> pieces = [];
        private readonly Raylib_cs.Material material = LoadMaterialDefault();
        private readonly Camera3D camera = new(new System.Numerics.Vector3(0, 0, 3), System.Numerics.Vector3.Zero,
            System.Numerics.Vector3.UnitY, 60, CameraProjection.Perspective);

        public unsafe BareDraw(Engine.Mesh mesh)
        {
            var vertices = mesh.vertices;
            var normals = mesh.normals;
            // raylib's mesh indices are 16-bit, so one piece can address at most 65,536 vertices.
            // SourceVertices maps a piece's own vertex number back to the full mesh.
            foreach (var chunk in MeshChunk.Split(mesh.triangles, vertices.Length))
            {
                var gpu = new Raylib_cs.Mesh(chunk.SourceVertices.Length, chunk.Indices.Length / 3);
                gpu.AllocVertices();
                gpu.AllocNormals();
                gpu.AllocIndices();
                var p = gpu.VerticesAs<float>();
                var n = gpu.NormalsAs<float>();
                for (var i = 0; i < chunk.SourceVertices.Length; i++)
                {
                    // The scale goes into the positions because Frame draws with the identity
                    // matrix: x = 0.5 is stored as 0.9. Uniform scaling keeps directions, so the
                    // normals are copied unchanged.
                    var v = vertices[chunk.SourceVertices[i]] * 1.8f;
                    var normal = normals[chunk.SourceVertices[i]];
                    (p[3 * i], p[3 * i + 1], p[3 * i + 2]) = (v.x, v.y, v.z);
                    (n[3 * i], n[3 * i + 1], n[3 * i + 2]) = (normal.x, normal.y, normal.z);
                }
                chunk.Indices.CopyTo(gpu.IndicesAs<ushort>());
                // The upload writes the buffer ids into the struct, hence the ref. The list takes
                // a copy, so adding the piece earlier would leave DrawMesh and UnloadMesh without
                // those ids.
                UploadMesh(ref gpu, false);
                pieces.Add(gpu);
            }
        }

        public void Frame()
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.DarkBlue);
            BeginMode3D(camera);
            foreach (var piece in pieces) DrawMesh(piece, material, System.Numerics.Matrix4x4.Identity);
            EndMode3D();
            EndDrawing();
        }

        public void Dispose()
        {
            foreach (var piece in pieces) UnloadMesh(piece);
        }
    }
}
