/*
 * Checks how a camera maps between world, viewport and screen space, and the matrices, rays, pixel
 * rectangle and aspect behind that mapping, as well as the lookup of the main camera. Tests build
 * a camera with NewCamera and compare it with numbers worked out by hand from its default lens.
 * Without a target texture the screen size comes from the 1280 × 720 host, so the host, the Aspect
 * constant and the pixel values in the test data have to change together.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    /// <summary>
    /// Half the height of a 60° view at distance 1; multiplied by Aspect it gives half the width.
    /// </summary>
    const float Tan30 = 0.57735027f;
    const float Aspect = 1280f / 720f;

    readonly Host host = Host.CreateHeadless(1280, 720);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Field of view, orthographic size and clip planes stay at their defaults, and the expected
    /// values rest on them: 60°, 5, 0.3 and 1000.
    /// </summary>
    static Camera NewCamera(Vector3 position, bool orthographic = false)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = position;
        camera.orthographic = orthographic;
        return camera;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // One tolerance bounds the length of the whole difference, depth included. A NaN component
        // fails too, since the comparison is then false.
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The z of a viewport point is the distance in front of the camera, not a depth from 0 to 1.
    /// In the last row half the view height at distance 2 is 2 × Tan30 ≈ 1.155, so y = 1 lands at
    /// 0.5 + 0.5 / 1.155 ≈ 0.933.
    /// </summary>
    public static TheoryData<Vector3, Vector3> PerspectivePoints => new()
    {
        // Camera at the origin looking +z, 60° vertical field of view, 16:9.
        { new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 10) },
        { new Vector3(0, 10 * Tan30, 10), new Vector3(0.5f, 1f, 10) },
        { new Vector3(10 * Tan30 * Aspect, 0, 10), new Vector3(1f, 0.5f, 10) },
        { new Vector3(-5 * Tan30 * Aspect, -5 * Tan30, 5), new Vector3(0f, 0f, 5) },
        { new Vector3(1, 1, 2), new Vector3(0.5f + 0.5f / (2 * Tan30 * Aspect), 0.5f + 0.5f / (2 * Tan30), 2) },
    };

    [Theory]
    [MemberData(nameof(PerspectivePoints))]
    public void Perspective_WorldAndViewportPointsMatch(Vector3 world, Vector3 viewport)
    {
        var camera = NewCamera(Vector3.zero);

        AssertNear(viewport, camera.WorldToViewportPoint(world));
        AssertNear(world, camera.ViewportToWorldPoint(viewport));
        // Measured in pixels, up to 1280, so float error is larger and the tolerance wider.
        AssertNear(new Vector3(viewport.x * 1280, viewport.y * 720, viewport.z), camera.WorldToScreenPoint(world), 0.05f);
    }

    /// <summary>
    /// 720 pixels over 10 units make 72 pixels per unit, so x = 2.5 lands at 640 + 180 = 820.
    /// Depths are 10 more than world z because of the camera's position.
    /// </summary>
    public static TheoryData<Vector3, Vector3> OrthographicPoints => new()
    {
        // Camera at (0, 0, -10), orthographic size 5: the view is 10 high and 10 × 16/9 wide.
        { new Vector3(0, 0, 0), new Vector3(640, 360, 10) },
        { new Vector3(5 * Aspect, 5, 0), new Vector3(1280, 720, 10) },
        { new Vector3(-5 * Aspect, 0, 30), new Vector3(0, 360, 40) },
        { new Vector3(2.5f, -2.5f, -5), new Vector3(640 + 2.5f * 72, 180, 5) },
    };

    [Theory]
    [MemberData(nameof(OrthographicPoints))]
    public void Orthographic_WorldAndScreenPointsMatch(Vector3 world, Vector3 screen)
    {
        var camera = NewCamera(new Vector3(0, 0, -10), orthographic: true);

        AssertNear(screen, camera.WorldToScreenPoint(world), 0.01f);
        AssertNear(world, camera.ScreenToWorldPoint(screen));
    }

    [Fact]
    public void Matrices_FollowUnityConventions()
    {
        var camera = NewCamera(new Vector3(0, 0, -10));

        var view = camera.worldToCameraMatrix;
        // Camera space looks down its negative z axis, so z is negated: the world origin, 10 in
        // front of the camera, gets z = -10.
        Assert.Equal(-1f, view.m22);
        Assert.Equal(-10f, view.m23);
        var projection = camera.projectionMatrix;
        Assert.Equal(1f / Tan30 / Aspect, projection.m00, 4);
        Assert.Equal(1f / Tan30, projection.m11, 4);
        // With near 0.3 and far 1000, these two terms send the near plane to -1 and the far plane
        // to 1 after the division by w.
        Assert.Equal(-(1000f + 0.3f) / (1000f - 0.3f), projection.m22, 5);
        Assert.Equal(-2f * 1000f * 0.3f / (1000f - 0.3f), projection.m23, 5);
        // Puts the distance in front of the camera into w, which makes the division by w a
        // perspective one.
        Assert.Equal(-1f, projection.m32);
    }

    [Fact]
    public void ScreenPointToRay_StartsOnTheNearPlaneThroughThePixel()
    {
        var camera = NewCamera(Vector3.zero);

        var centre = camera.ScreenPointToRay(new Vector3(640, 360, 0));
        var corner = camera.ScreenPointToRay(new Vector3(1280, 720, 0));

        AssertNear(new Vector3(0, 0, 0.3f), centre.origin);
        AssertNear(Vector3.forward, centre.direction);
        AssertNear(new Vector3(Tan30 * Aspect, Tan30, 1f).normalized, corner.direction);
        // The near plane is 0.3 away along z, not along the ray, so the origin scales the vector
        // before it is normalised.
        AssertNear(new Vector3(Tan30 * Aspect, Tan30, 1f) * 0.3f, corner.origin);
    }

    [Fact]
    public void OrthographicRay_RunsAlongTheViewDirection()
    {
        var camera = NewCamera(new Vector3(0, 0, -10), orthographic: true);

        // Viewport (1, 0) is the bottom right corner. Only the origin moves with the point; the
        // direction stays that of the camera.
        var ray = camera.ViewportPointToRay(new Vector3(1, 0, 0));

        AssertNear(new Vector3(5 * Aspect, -5, -10 + 0.3f), ray.origin);
        AssertNear(Vector3.forward, ray.direction);
    }

    [Fact]
    public void RotatedCamera_RightOfTheViewIsTheTransformRight()
    {
        var camera = NewCamera(Vector3.zero);
        // A yaw of 90° turns forward to +x and right to -z, so a point with negative z appears in
        // the right half.
        camera.transform.rotation = Quaternion.Euler(0, 90, 0);

        AssertNear(new Vector3(0.5f, 0.5f, 10), camera.WorldToViewportPoint(new Vector3(10, 0, 0)));
        Assert.True(camera.WorldToViewportPoint(new Vector3(10, 0, -1)).x > 0.5f);
        // A point behind the camera still gets coordinates; only the negative z tells it apart.
        Assert.True(camera.WorldToViewportPoint(new Vector3(-10, 0, 0)).z < 0f);
    }

    [Fact]
    public void ViewportRect_SetsPixelRectAspectAndScreenMapping()
    {
        var camera = NewCamera(new Vector3(0, 0, -10), orthographic: true);
        // The right half of the window is 640 × 720, and its centre is at pixel 640 + 320 = 960.
        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);

        Assert.Equal(new Rect(640, 0, 640, 720), camera.pixelRect);
        Assert.Equal(640f / 720f, camera.aspect, 5);
        AssertNear(new Vector3(960, 360, 10), camera.WorldToScreenPoint(Vector3.zero), 0.01f);
        // The view's left edge, at world x ≈ -4.44, maps to 640 and not 0: screen points include
        // the viewport's offset.
        AssertNear(new Vector3(640, 0, 10), camera.WorldToScreenPoint(new Vector3(-5 * 640f / 720f, -5, 0)), 0.01f);
    }

    [Fact]
    public void TargetTexture_DefinesPixelRect()
    {
        var camera = NewCamera(Vector3.zero);
        // The texture's 512 × 256 replaces the window size; the upper half of it is 512 × 128,
        // hence the aspect of 4.
        camera.targetTexture = new RenderTexture(512, 256, 0);
        camera.rect = new Rect(0f, 0.5f, 1f, 0.5f);

        Assert.Equal(new Rect(0, 128, 512, 128), camera.pixelRect);
        Assert.Equal(4f, camera.aspect);
    }

    [Fact]
    public void FixedAspect_HoldsUntilReset()
    {
        var camera = NewCamera(Vector3.zero);

        camera.aspect = 1.4f;
        Assert.Equal(1.4f, camera.aspect);
        // An assigned aspect stays fixed until this call, after which it is derived from the pixel
        // size again.
        camera.ResetAspect();
        Assert.Equal(Aspect, camera.aspect, 5);
    }

    [Fact]
    public void MirroredProjection_FlipsViewportX()
    {
        var camera = NewCamera(new Vector3(0, 0, -10), orthographic: true);
        var point = new Vector3(2, 1, 0);
        var plain = camera.WorldToViewportPoint(point);

        // Multiplying on the right negates x in camera space, before the projection, so viewport x
        // becomes 1 - x: about 0.61 turns into 0.39.
        camera.projectionMatrix = camera.projectionMatrix * Matrix4x4.Scale(new Vector3(-1, 1, 1));

        AssertNear(new Vector3(1 - plain.x, plain.y, plain.z), camera.WorldToViewportPoint(point));
        // The way back has to use the inverse of the custom matrix, or the point would come out
        // mirrored.
        AssertNear(point, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(point)));
        camera.ResetProjectionMatrix();
        AssertNear(plain, camera.WorldToViewportPoint(point));
    }

    [Fact]
    public void Main_IsTheFirstEnabledCameraTaggedMainCamera()
    {
        var other = NewCamera(Vector3.zero);
        // Tagged and created before the expected camera, so a lookup by tag alone would return
        // this one.
        var disabled = NewCamera(Vector3.zero);
        disabled.tag = Camera.MainCameraTag;
        disabled.enabled = false;
        var main = NewCamera(Vector3.zero);
        main.tag = Camera.MainCameraTag;

        Assert.Same(main, Camera.main);
        // The disabled camera is left out, which leaves two.
        Assert.Equal(2, Camera.allCamerasCount);
        Assert.Contains(other, Camera.allCameras);

        main.gameObject.SetActive(false);
        // With its only enabled candidate inactive, main is null; it does not fall back to the
        // untagged camera.
        Assert.Null(Camera.main);
    }
}
