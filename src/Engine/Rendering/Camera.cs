namespace Engine;

/// <summary>
/// A view of the scene, drawn into a viewport of the screen or into <see cref="targetTexture"/>. Conventions are
/// Unity's: the camera looks along its transform's +z; <see cref="worldToCameraMatrix"/> maps into a right-handed
/// view space that looks down −z (the transform's scale is ignored); <see cref="projectionMatrix"/> is an OpenGL
/// style projection to clip space; viewport coordinates run 0..1 from the bottom-left of <see cref="rect"/>, screen
/// coordinates are pixels from the bottom-left of the screen (or the target texture), and the z of a viewport or
/// screen point is the distance in front of the camera in world units.
/// <para>
/// Each frame the engine renders every enabled camera on an active object: those with a target texture first,
/// then the screen cameras, each group by ascending <see cref="depth"/>. Components on the camera's object may
/// declare <c>OnPreCull()</c>, <c>OnPreRender()</c> and <c>OnPostRender()</c>; they run around each render.
/// </para>
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public bool orthographic;
    /// <summary>Half the height of the view in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees when perspective.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Viewport in normalised coordinates of the screen or the target texture.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);
    public float depth;
    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    public RenderTexture? targetTexture;

    private float? customAspect;
    private Matrix4x4? customProjection;
    private Matrix4x4? customWorldToCamera;

    /// <summary>Width over height; follows the viewport unless set (<see cref="ResetAspect"/> returns to that).</summary>
    public float aspect
    {
        get
        {
            if (customAspect is { } fixedAspect) return fixedAspect;
            var pixels = pixelRect;
            return pixels.height > 0f ? pixels.width / pixels.height : 1f;
        }
        set => customAspect = value;
    }

    public void ResetAspect() => customAspect = null;

    /// <summary>The viewport in pixels of the target (the screen, or the target texture).</summary>
    public Rect pixelRect
    {
        get
        {
            var (width, height) = TargetSize();
            var x0 = Mathf.Clamp01(rect.xMin) * width;
            var y0 = Mathf.Clamp01(rect.yMin) * height;
            var x1 = Mathf.Clamp01(rect.xMax) * width;
            var y1 = Mathf.Clamp01(rect.yMax) * height;
            return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
        set
        {
            var (width, height) = TargetSize();
            rect = new Rect(value.x / width, value.y / height, value.width / width, value.height / height);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (customProjection is { } custom) return custom;
            if (!orthographic) return Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
            var halfWidth = orthographicSize * aspect;
            return Matrix4x4.Ortho(-halfWidth, halfWidth, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane);
        }
        set => customProjection = value;
    }

    public void ResetProjectionMatrix() => customProjection = null;

    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (customWorldToCamera is { } custom) return custom;
            var t = transform;
            return Matrix4x4.TRS(t.position, t.rotation, new Vector3(1f, 1f, -1f)).inverse;
        }
        set => customWorldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => customWorldToCamera = null;

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>The first enabled camera tagged "MainCamera" on an active object, or null.</summary>
    public static Camera? main => EngineContext.Current.rendering.FirstCameraTagged(MainCameraTag);

    /// <summary>Every enabled camera on an active object.</summary>
    public static Camera[] allCameras => EngineContext.Current.rendering.EnumerateCameras().ToArray();

    public static int allCamerasCount => EngineContext.Current.rendering.EnumerateCameras().Count();

    /// <summary>The camera being rendered right now (inside OnPreRender and the like), else null.</summary>
    public static Camera? current => EngineContext.Current.rendering.renderingCamera;

    /// <summary>Renders this camera now, whether or not it is enabled.</summary>
    public void Render() => EngineContext.Current.rendering.RenderCamera(EngineContext.Current, this);

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        var w = clip.w == 0f ? 1e-20f : clip.w;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -view.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var view = ViewportToViewSpace(position.x, position.y, -position.z);
        return cameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var pixels = pixelRect;
        return new Vector3(pixels.x + position.x * pixels.width, pixels.y + position.y * pixels.height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var pixels = pixelRect;
        return new Vector3(
            pixels.width != 0f ? (position.x - pixels.x) / pixels.width : 0f,
            pixels.height != 0f ? (position.y - pixels.y) / pixels.height : 0f,
            position.z);
    }

    /// <summary>A ray from the near plane through the viewport point (along the view direction when orthographic).</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var near = ViewportToWorldPoint(new Vector3(position.x, position.y, nearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(position.x, position.y, farClipPlane));
        return new Ray(near, (far - near).normalized);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>
    /// The view-space point with the given view z whose projection lands on viewport (x, y). Solving the projection's
    /// two rows (rather than assuming a standard matrix) keeps custom projections, such as mirrored ones, exact.
    /// </summary>
    internal Vector3 ViewportToViewSpace(float viewportX, float viewportY, float viewZ)
    {
        var p = projectionMatrix;
        var nx = viewportX * 2f - 1f;
        var ny = viewportY * 2f - 1f;
        // nx · (p30 x + p31 y + p32 z + p33) = p00 x + p01 y + p02 z + p03, likewise for y.
        var a00 = p.m00 - nx * p.m30;
        var a01 = p.m01 - nx * p.m31;
        var b0 = nx * (p.m32 * viewZ + p.m33) - (p.m02 * viewZ + p.m03);
        var a10 = p.m10 - ny * p.m30;
        var a11 = p.m11 - ny * p.m31;
        var b1 = ny * (p.m32 * viewZ + p.m33) - (p.m12 * viewZ + p.m13);
        var det = a00 * a11 - a01 * a10;
        if (det == 0f) return new Vector3(0f, 0f, viewZ);
        return new Vector3((b0 * a11 - a01 * b1) / det, (a00 * b1 - b0 * a10) / det, viewZ);
    }

    /// <summary>Pixel size of what the camera draws into.</summary>
    internal (float width, float height) TargetSize()
    {
        if (targetTexture is { } texture) return (texture.width, texture.height);
        var screen = EngineContext.Current.screen;
        return (screen.width, screen.height);
    }
}
