namespace Engine;

/// <summary>
/// The rendering state of one engine context: application shaders, global shader values and keywords, the active
/// render texture, and the camera pass that turns the scene into backend calls and CPU render-texture images.
/// </summary>
internal sealed class RenderingState
{
    public readonly Dictionary<string, Shader> registeredShaders = new(StringComparer.Ordinal);
    public readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    public readonly Dictionary<int, Vector4> vectors = new();
    public readonly Dictionary<int, Texture?> textures = new();
    public RenderTexture? activeRenderTexture;
    public Camera? renderingCamera;
    public bool invertCulling;
    public readonly CrossSectionRasterizer rasterizer = new();

    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> allRenderers = new();
    private readonly List<Renderer> visible = new();
    private readonly List<Renderer> fills = new();
    private long[] orderKeys = new long[64];
    private Renderer[] orderItems = new Renderer[64];
    private float[] cameraKeys = new float[16];
    private Camera[] cameraItems = new Camera[16];

    /// <summary>Enabled cameras on active objects, in creation order.</summary>
    public IEnumerable<Camera> EnumerateCameras()
    {
        var objects = EngineContext.Current.registry.gameObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            foreach (var component in go.components)
            {
                if (component is Camera { enabled: true, isDestroyed: false } camera) yield return camera;
            }
        }
    }

    /// <summary>The first of <see cref="EnumerateCameras"/> with the tag, or null; a plain loop, so asking every frame allocates nothing.</summary>
    public Camera? FirstCameraTagged(string tag)
    {
        var objects = EngineContext.Current.registry.gameObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            var components = go.components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is Camera { enabled: true, isDestroyed: false } camera && camera.CompareTag(tag)) return camera;
            }
        }
        return null;
    }

    /// <summary>The frame's camera phase: render-texture cameras by depth, then screen cameras by depth.</summary>
    public void RenderAllCameras(EngineContext context)
    {
        BackendOf(context).BeginFrame();
        CollectCamerasAndRenderers(context);
        try
        {
            var count = SortCameras();
            for (var i = 0; i < count; i++)
            {
                var camera = cameraItems[i];
                if (camera.isActiveAndEnabled) RenderCamera(context, camera);
            }
        }
        finally
        {
            Array.Clear(cameraItems);
        }
    }

    /// <summary>Renders one camera: its visible renderers in draw order, the cross-section fills on the CPU.</summary>
    public void RenderCamera(EngineContext context, Camera camera)
    {
        if (renderingCamera is { } outer)
        {
            Debug.LogError($"Camera.Render of \"{camera.name}\" while \"{outer.name}\" is rendering: recursive rendering is not supported");
            return;
        }
        var backend = BackendOf(context);
        // Collected per camera: a camera's callbacks may switch objects on or off for the next one.
        CollectCamerasAndRenderers(context);
        renderingCamera = camera;
        try
        {
            CameraCallbacks.Run(camera, CameraCallbacks.Stage.PreCull);
            CollectVisible(camera.cullingMask);
            CameraCallbacks.Run(camera, CameraCallbacks.Stage.PreRender);
            if (camera.targetTexture is { } target)
            {
                SplitFills();
                rasterizer.Render(camera, target, fills);
                target.MarkUpdated();
                backend.RenderCamera(camera, visible);
            }
            else
            {
                backend.RenderCamera(camera, visible);
            }
            CameraCallbacks.Run(camera, CameraCallbacks.Stage.PostRender);
        }
        finally
        {
            renderingCamera = null;
            visible.Clear();
            fills.Clear();
        }
    }

    /// <summary>The context's backend; a context without one renders headless.</summary>
    private static IRenderBackend BackendOf(EngineContext context) => context.renderBackend ??= new HeadlessRenderBackend();

    private void CollectCamerasAndRenderers(EngineContext context)
    {
        cameras.Clear();
        allRenderers.Clear();
        var objects = context.registry.gameObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            var components = go.components;
            for (var c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case Camera { enabled: true, isDestroyed: false } camera:
                        cameras.Add(camera);
                        break;
                    case Renderer { enabled: true, isDestroyed: false } renderer:
                        allRenderers.Add(renderer);
                        break;
                }
            }
        }
    }

    /// <summary>Orders the cameras: with a target texture first, then by depth, ties in creation order.</summary>
    private int SortCameras()
    {
        var count = cameras.Count;
        if (cameraItems.Length < count)
        {
            cameraKeys = new float[count * 2];
            cameraItems = new Camera[count * 2];
        }
        var n = 0;
        foreach (var onTexture in (ReadOnlySpan<bool>)[true, false])
        {
            var start = n;
            foreach (var camera in cameras)
            {
                if ((camera.targetTexture is not null) != onTexture) continue;
                cameraKeys[n] = camera.depth;
                cameraItems[n] = camera;
                n++;
            }
            InsertionSort(cameraKeys.AsSpan(start, n - start), cameraItems.AsSpan(start, n - start));
        }
        return n;
    }

    /// <summary>Renderers the camera's mask sees, ordered by render queue, then sorting order, then creation.</summary>
    private void CollectVisible(int cullingMask)
    {
        visible.Clear();
        foreach (var renderer in allRenderers)
        {
            if (renderer.IsVisibleTo(cullingMask)) visible.Add(renderer);
        }
        var count = visible.Count;
        if (orderKeys.Length < count)
        {
            orderKeys = new long[count * 2];
            orderItems = new Renderer[count * 2];
        }
        for (var i = 0; i < count; i++)
        {
            var renderer = visible[i];
            var materials = renderer.MaterialSpan;
            var queue = materials.Length > 0 && materials[0] is { } first ? first.renderQueue : Shader.GeometryQueue;
            var sorting = Math.Clamp(renderer.sortingOrder, -32768, 32767) + 32768L;
            orderKeys[i] = ((long)Math.Clamp(queue, 0, 65535) << 40) | (sorting << 24) | (uint)i;
            orderItems[i] = renderer;
        }
        SortKeys(orderKeys.AsSpan(0, count));
        for (var i = 0; i < count; i++) visible[i] = orderItems[(int)(orderKeys[i] & 0xFFFFFF)];
        Array.Clear(orderItems, 0, count);
    }

    /// <summary>Moves the renderers whose first material uses the cross-section fill shader from visible to fills.</summary>
    private void SplitFills()
    {
        fills.Clear();
        var kept = 0;
        for (var i = 0; i < visible.Count; i++)
        {
            var renderer = visible[i];
            if (CrossSectionRasterizer.IsFill(renderer)) fills.Add(renderer);
            else visible[kept++] = renderer;
        }
        visible.RemoveRange(kept, visible.Count - kept);
    }

    /// <summary>
    /// Sorts distinct keys ascending (a shell sort). The engine's own code is compiled ahead of time; the runtime's
    /// generic sort of keys with items had to be JIT-compiled in the first frame that drew anything.
    /// </summary>
    private static void SortKeys(Span<long> keys)
    {
        for (var gap = keys.Length / 2; gap > 0; gap /= 2)
        for (var i = gap; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i;
            for (; j >= gap && keys[j - gap] > key; j -= gap) keys[j] = keys[j - gap];
            keys[j] = key;
        }
    }

    private static void InsertionSort(Span<float> keys, Span<Camera> items)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = key;
            items[j + 1] = item;
        }
    }
}
