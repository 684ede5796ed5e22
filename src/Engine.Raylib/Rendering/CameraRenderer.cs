using Raylib_cs;
using static Raylib_cs.Raylib;
using NMatrix = System.Numerics.Matrix4x4;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>
/// Draws one camera's visible renderers on the GPU with the camera's own view and projection matrices, into its
/// viewport on the screen or into its render texture. The engine has already culled and ordered the renderers
/// (render queue, then sorting order); opaque ones draw with depth writes, transparent ones (queue 3000 and up)
/// after them without, farthest first among those of the same queue and sorting order. The cross-section program clips against the global plane "_SectionPlane" (normal, xyz)
/// through "_SectionPoint" (xyz) while the global keyword "CLIP_PLANE" is on, and draws back faces.
/// </summary>
public sealed class CameraRenderer(ShaderLibrary shaders, TextureCache textures, GpuMeshCache meshes)
{
    public const string ClipKeyword = "CLIP_PLANE";
    public const string SectionPlaneProperty = "_SectionPlane";
    public const string SectionPointProperty = "_SectionPoint";
    public const string SectionColorProperty = "_SectionColor";
    public const string InverseProperty = "_inverse";

    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly LineDrawer lines = new();
    private readonly List<Renderer> ordered = [];
    private readonly List<Material?> drawnMaterials = [];
    private RlMaterial material = LoadMaterialDefault();
    private bool clipping;
    private System.Numerics.Vector4 clipPlane;
    private System.Numerics.Vector3 lightDirection;

    public void Render(Camera camera, IReadOnlyList<Renderer> visible)
    {
        Rlgl.DrawRenderBatchActive();
        var target = camera.targetTexture;
        if (target != null)
        {
            var gpuTarget = textures.TargetFor(target);
            if (visible.Count == 0) return;
            Rlgl.EnableFramebuffer(gpuTarget.Id);
        }
        var viewport = camera.pixelRect;
        var x = (int)MathF.Round(viewport.x);
        var y = (int)MathF.Round(viewport.y);
        var w = (int)MathF.Round(viewport.width);
        var h = (int)MathF.Round(viewport.height);
        if (w <= 0 || h <= 0)
        {
            Restore(target != null);
            return;
        }
        Rlgl.Viewport(x, y, w, h);
        if (target == null) Clear(camera, x, y, w, h);
        else Gl.ClearDepth();
        BeginCamera(camera);
        SortTransparentBackToFront(visible, camera.transform.position);
        foreach (var renderer in ordered) Draw(renderer, camera);
        ordered.Clear();
        Rlgl.DrawRenderBatchActive();
        Restore(target != null);
    }

    /// <summary>Fills <see cref="ordered"/>: the engine's order, with each run of transparent renderers of one queue and
    /// sorting order put farthest first (by the distance of their bounds' centres), as blending needs.</summary>
    private void SortTransparentBackToFront(IReadOnlyList<Renderer> visible, Vector3 eye)
    {
        ordered.AddRange(visible);
        var start = 0;
        while (start < ordered.Count)
        {
            var end = start + 1;
            var key = SortKey(ordered[start]);
            while (end < ordered.Count && SortKey(ordered[end]) == key) end++;
            if (key.queue >= Shader.TransparentQueue && end - start > 1)
            {
                ordered.Sort(start, end - start, Comparer<Renderer>.Create((a, b) =>
                    (b.bounds.center - eye).sqrMagnitude.CompareTo((a.bounds.center - eye).sqrMagnitude)));
            }
            start = end;
        }
    }

    private static (int queue, int sortingOrder) SortKey(Renderer renderer) =>
        (renderer.sharedMaterial?.renderQueue ?? Shader.GeometryQueue, renderer.sortingOrder);

    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.clearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (camera.clearFlags == CameraClearFlags.Depth)
        {
            Gl.ClearDepth();
        }
        else
        {
            var c = RaylibConvert.ToRaylib(camera.backgroundColor);
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void BeginCamera(Camera camera)
    {
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(camera.projectionMatrix));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(camera.worldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // A mirrored view (GL.invertCulling, set around its render) turns every triangle's winding round on
        // screen, so the front faces are the counter-clockwise ones while it lasts.
        Gl.FrontFacesClockwise(!GL.invertCulling);
        // A light from behind the camera, above its right shoulder, so shapes read without any light in the scene.
        var t = camera.transform;
        var light = (t.forward * 2f - t.up - t.right * 0.5f).normalized;
        lightDirection = RaylibConvert.ToNumerics(light);
        clipping = Shader.IsKeywordEnabled(ClipKeyword);
        var normal = Shader.GetGlobalVector(SectionPlaneProperty);
        var point = Shader.GetGlobalVector(SectionPointProperty);
        var n = new Vector3(normal.x, normal.y, normal.z);
        clipPlane = new System.Numerics.Vector4(n.x, n.y, n.z, Vector3.Dot(n, new Vector3(point.x, point.y, point.z)));
    }

    private static void Restore(bool fromTarget)
    {
        Gl.FrontFacesClockwise(false);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        if (fromTarget) Rlgl.DisableFramebuffer();
        var width = GetRenderWidth();
        var height = GetRenderHeight();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void Draw(Renderer renderer, Camera camera)
    {
        if (renderer is LineRenderer line)
        {
            lines.Draw(line, camera);
            return;
        }
        var mesh = renderer switch
        {
            MeshRenderer => renderer.GetComponent<MeshFilter>()?.sharedMesh,
            SkinnedMeshRenderer skinned => skinned.sharedMesh,
            _ => null,
        };
        if (mesh == null || mesh.vertexCount == 0) return;
        var pieces = meshes.Get(mesh);
        var materials = drawnMaterials;
        renderer.GetSharedMaterials(materials);
        var model = RaylibConvert.ToRaylib(renderer.transform.localToWorldMatrix);
        for (var sub = 0; sub < pieces.Length; sub++)
        {
            var engineMaterial = materials.Count == 0 ? null : materials[Math.Min(sub, materials.Count - 1)];
            if (engineMaterial == null) continue;
            var shader = Prepare(engineMaterial);
            foreach (var piece in pieces[sub]) DrawMesh(piece, material, model);
            Rlgl.DrawRenderBatchActive();
            Finish(engineMaterial, shader);
        }
    }

    /// <summary>Sets the raylib material and GL state for one engine material; returns the program used.</summary>
    private GpuShader Prepare(Material engineMaterial)
    {
        var shader = shaders.For(engineMaterial.shader.name);
        if (shader.ClipsByPlane && !clipping) shader = shaders.For("Standard");
        material.Shader = shader.Shader;
        unsafe
        {
            var map = &material.Maps[(int)MaterialMapIndex.Albedo];
            map->Color = RaylibConvert.ToRaylib(engineMaterial.HasProperty(ColorId) ? engineMaterial.GetColor(ColorId) : Color.white);
            var texture = engineMaterial.HasProperty(MainTexId) ? engineMaterial.GetTexture(MainTexId) : null;
            var gpuTexture = texture != null ? textures.Resolve(texture) : null;
            map->Texture = gpuTexture ?? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        var scale = engineMaterial.mainTextureScale;
        var offset = engineMaterial.mainTextureOffset;
        SetUniform(shader, "mainTexST", new System.Numerics.Vector4(scale.x, scale.y, offset.x, offset.y));
        SetUniform(shader, "lightDirection", lightDirection);
        if (shader.ClipsByPlane)
        {
            SetShaderValue(shader.Shader, shader.Location("clipPlane"), clipPlane, ShaderUniformDataType.Vec4);
            SetShaderValue(shader.Shader, shader.Location(InverseProperty), engineMaterial.GetFloat(InverseProperty), ShaderUniformDataType.Float);
            var section = engineMaterial.HasProperty(SectionColorProperty)
                ? engineMaterial.GetColor(SectionColorProperty)
                : engineMaterial.color * 0.6f;
            SetShaderValue(shader.Shader, shader.Location("sectionColor"), RaylibConvert.ToNumerics(section), ShaderUniformDataType.Vec4);
            Rlgl.DisableBackfaceCulling();
        }
        if (engineMaterial.renderQueue >= Shader.TransparentQueue) Rlgl.DisableDepthMask();
        return shader;
    }

    private static void Finish(Material engineMaterial, GpuShader shader)
    {
        if (shader.ClipsByPlane) Rlgl.EnableBackfaceCulling();
        if (engineMaterial.renderQueue >= Shader.TransparentQueue) Rlgl.EnableDepthMask();
    }

    private static void SetUniform(GpuShader shader, string name, System.Numerics.Vector4 value)
    {
        var location = shader.Location(name);
        if (location >= 0) SetShaderValue(shader.Shader, location, value, ShaderUniformDataType.Vec4);
    }

    private static void SetUniform(GpuShader shader, string name, System.Numerics.Vector3 value)
    {
        var location = shader.Location(name);
        if (location >= 0) SetShaderValue(shader.Shader, location, value, ShaderUniformDataType.Vec3);
    }
}
