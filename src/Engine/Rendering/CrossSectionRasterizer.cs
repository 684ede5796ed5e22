namespace Engine;

/// <summary>
/// Draws the "cross-section fill" shader on the CPU: for a camera rendering into a render texture, every closed
/// mesh drawn with that shader is cut by the camera's near plane and the region inside the mesh is filled
/// (even-odd rule, pixel centres) in the material's main colour, while the material's class id ("_ClassId",
/// 0..255) goes into the texture's class buffer. Later renderers overwrite earlier ones. Both backends get the
/// same image because the engine, not the backend, draws it.
/// <para>
/// A renderer counts as a fill when its first material uses the shader; its whole mesh (all sub-meshes together)
/// is cut. Cost is linear in the triangles of clusters the plane touches plus the pixels written: meshes and
/// triangle clusters whose bounds the plane misses are skipped, meshes are cut in parallel and rows are painted
/// in parallel. Buffers are kept, so after warm-up a pass allocates nothing.
/// </para>
/// </summary>
public sealed class CrossSectionRasterizer
{
    public const string ClassIdProperty = "_ClassId";

    private const int BandRows = 16;
    private static readonly int classIdPropertyId = Shader.PropertyToID(ClassIdProperty);

    private readonly List<CrossSectionTracer> tracers = new();
    private readonly TraceWork traceWork;
    private readonly PaintWork paintWork;
    private int tracerCount;

    /// <summary>
    /// Threads one pass may use, the calling thread included; 1 runs everything on the caller. The default stops at
    /// eight: past that the pass is bound by memory and the frame's other work wants the cores.
    /// </summary>
    public int maxThreads = Math.Min(Environment.ProcessorCount, 8);

    /// <summary>False tests every triangle of a cut mesh against the plane (the reference the benchmark compares with).</summary>
    public bool useClusterCulling = true;

    public CrossSectionRasterizer()
    {
        traceWork = new TraceWork(this);
        paintWork = new PaintWork(this);
        // The pool's threads start now, with the engine, so the first cut finds them waiting instead of being
        // cut by the calling thread alone while they start.
        _ = WorkerPool.Shared;
    }

    /// <summary>Whether the renderer's first material uses the cross-section fill shader.</summary>
    public static bool IsFill(Renderer renderer) =>
        renderer.MaterialSpan is [{ } first, ..] && first.shader.name == Shader.CrossSectionFillName;

    /// <summary>
    /// Clears the camera's viewport of the target (unless its clear flags say Depth or Nothing) to the background
    /// colour and class 0, then fills the sections of the given renderers in order.
    /// </summary>
    public void Render(Camera camera, RenderTexture target, IReadOnlyList<Renderer> renderers)
    {
        var pixels = camera.pixelRect;
        var x0 = (int)MathF.Round(pixels.xMin);
        var y0 = (int)MathF.Round(pixels.yMin);
        var width = Math.Min(target.width, (int)MathF.Round(pixels.xMax)) - x0;
        var height = Math.Min(target.height, (int)MathF.Round(pixels.yMax)) - y0;
        if (width <= 0 || height <= 0) return;

        var worldToCamera = camera.worldToCameraMatrix;
        var projection = camera.projectionMatrix;
        var near = camera.nearClipPlane;
        tracerCount = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var mesh = MeshOf(renderer);
            if (mesh is null || mesh.vertexCount == 0) continue;
            var material = renderer.MaterialSpan[0]!;
            var tracer = NextTracer();
            var meshToView = worldToCamera * renderer.transform.localToWorldMatrix;
            PrepareTracer(tracer, mesh.CrossSectionData, meshToView, projection, near, width, height);
            tracer.color = material.color;
            tracer.classId = (byte)Math.Clamp(material.GetInt(classIdPropertyId), 0, 255);
        }

        var clear = camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        paintWork.Begin(target, x0, y0, width, height, clear, camera.backgroundColor);
        WorkerPool.Shared.Run(tracerCount, traceWork, maxThreads);
        WorkerPool.Shared.Run((height + BandRows - 1) / BandRows, paintWork, maxThreads);
        paintWork.End();
    }

    private static Mesh? MeshOf(Renderer renderer) => renderer switch
    {
        SkinnedMeshRenderer skinned => skinned.sharedMesh,
        MeshRenderer => renderer.GetComponent<MeshFilter>()?.sharedMesh,
        _ => null,
    };

    private CrossSectionTracer NextTracer()
    {
        if (tracerCount == tracers.Count) tracers.Add(new CrossSectionTracer());
        return tracers[tracerCount++];
    }

    /// <summary>
    /// Affine rows over mesh coordinates: distance beyond the near plane (view space looks down −z), and pixel x, y
    /// of the point's projection onto the plane. On the plane the projection's divisor is constant, so pixel
    /// coordinates are affine there, for orthographic, perspective and mirrored projections alike.
    /// </summary>
    private static void PrepareTracer(CrossSectionTracer tracer, CrossSectionMeshData data, Matrix4x4 m, Matrix4x4 p,
        float near, int width, int height)
    {
        var distance = new CrossSectionTracer.AffineRow(-m.m20, -m.m21, -m.m22, -m.m23 - near);
        var w = p.m32 * -near + p.m33;
        if (w == 0f) w = 1e-20f;
        var sx = 0.5f * width / w;
        var sy = 0.5f * height / w;
        var pixelX = new CrossSectionTracer.AffineRow(
            (p.m00 * m.m00 + p.m01 * m.m10) * sx,
            (p.m00 * m.m01 + p.m01 * m.m11) * sx,
            (p.m00 * m.m02 + p.m01 * m.m12) * sx,
            (p.m00 * m.m03 + p.m01 * m.m13 - p.m02 * near + p.m03) * sx + 0.5f * width);
        var pixelY = new CrossSectionTracer.AffineRow(
            (p.m10 * m.m00 + p.m11 * m.m10) * sy,
            (p.m10 * m.m01 + p.m11 * m.m11) * sy,
            (p.m10 * m.m02 + p.m11 * m.m12) * sy,
            (p.m10 * m.m03 + p.m11 * m.m13 - p.m12 * near + p.m13) * sy + 0.5f * height);
        tracer.Prepare(data, distance, pixelX, pixelY, width, height);
    }

    private sealed class TraceWork(CrossSectionRasterizer owner) : IParallelWork
    {
        public void Execute(int index) => owner.tracers[index].Trace(owner.useClusterCulling);
    }

    /// <summary>Clears and paints a band of rows: every tracer's spans in draw order, so later ones win.</summary>
    private sealed class PaintWork(CrossSectionRasterizer owner) : IParallelWork
    {
        private Color32[] colors = [];
        private byte[] classes = [];
        private int stride, x0, y0, width, height;
        private bool clear;
        private Color32 clearColor;

        public void Begin(RenderTexture target, int left, int bottom, int viewportWidth, int viewportHeight, bool clearFirst, Color background)
        {
            colors = target.GetColorBuffer();
            classes = target.GetClassBuffer();
            stride = target.width;
            x0 = left;
            y0 = bottom;
            width = viewportWidth;
            height = viewportHeight;
            clear = clearFirst;
            clearColor = background;
        }

        public void End()
        {
            colors = [];
            classes = [];
        }

        public void Execute(int band)
        {
            var rowEnd = Math.Min(height, (band + 1) * BandRows);
            for (var row = band * BandRows; row < rowEnd; row++)
            {
                var offset = (y0 + row) * stride + x0;
                if (clear)
                {
                    colors.AsSpan(offset, width).Fill(clearColor);
                    classes.AsSpan(offset, width).Clear();
                }
                for (var t = 0; t < owner.tracerCount; t++)
                {
                    var tracer = owner.tracers[t];
                    if (row < tracer.rowMin || row >= tracer.rowMax) continue;
                    var k = row - tracer.rowMin;
                    var spans = tracer.spans;
                    for (var s = tracer.rowSpanStart[k]; s < tracer.rowSpanStart[k + 1]; s++)
                    {
                        var start = spans[s * 2];
                        var length = spans[s * 2 + 1] - start;
                        colors.AsSpan(offset + start, length).Fill(tracer.color);
                        classes.AsSpan(offset + start, length).Fill(tracer.classId);
                    }
                }
            }
        }
    }
}
