/*
 * Checks what a headless frame renders: the order of cameras, the layers and objects they draw,
 * and what ends up in a render texture or a saved screenshot. Cameras from NewCamera carry a
 * RenderRecorder, whose callbacks write to the static renderLog while host.Step runs, and the
 * order tests read that list afterwards. The tests of drawn content use a SliceRig instead and
 * count the pixels that hold a class value.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class CameraRenderingTests : IDisposable
{
    readonly Host host = Host.CreateHeadless(64, 32);
    /// <summary>
    /// Static because the recorder components have no reference to the test instance. It outlives a
    /// test, so the constructor empties it; xUnit runs the tests of one class one after another, so
    /// they do not mix entries.
    /// </summary>
    static readonly List<string> renderLog = new();

    public CameraRenderingTests() => renderLog.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Nothing here calls these methods; the engine invokes them by name around the render of the
    /// camera on the same object.
    /// </summary>
    sealed class RenderRecorder : MonoBehaviour
    {
        void OnPreCull() => renderLog.Add(name + " cull");
        void OnPreRender() => renderLog.Add(name + " pre");
        void OnPostRender() => renderLog.Add(name + " post");
    }

    /// <summary>
    /// A null target means the camera draws to the screen, which puts it in the later group of a
    /// frame.
    /// </summary>
    static Camera NewCamera(string name, float depth, RenderTexture? target = null)
    {
        var go = new GameObject(name);
        var camera = go.AddComponent<Camera>();
        camera.depth = depth;
        camera.targetTexture = target;
        camera.clearFlags = CameraClearFlags.SolidColor;
        go.AddComponent<RenderRecorder>();
        return camera;
    }

    [Fact]
    public void Frame_RendersTextureCamerasByDepthThenScreenCamerasByDepth()
    {
        NewCamera("screen high", 5);
        NewCamera("texture high", 3, new RenderTexture(8, 8, 0));
        NewCamera("screen low", -1);
        NewCamera("texture low", -2, new RenderTexture(8, 8, 0));
        NewCamera("off", 0).enabled = false;

        host.Step();

        // Target comes before depth: "texture high" at depth 3 precedes "screen low" at -1. The
        // slice [..^4] cuts off the four characters of " pre".
        Assert.Equal(["texture low", "texture high", "screen low", "screen high"],
            renderLog.Where(l => l.EndsWith(" pre")).Select(l => l[..^4]));
        // One camera finishes all three callbacks before the next one starts.
        Assert.Equal(["texture low cull", "texture low pre", "texture low post"], renderLog.Take(3));
    }

    /// <summary>
    /// Starts a second render from inside the first; other has to be assigned before the frame
    /// runs, because the ! operator checks nothing at run time.
    /// </summary>
    sealed class NestedRender : MonoBehaviour
    {
        public Camera? other;
        void OnPreRender() => other!.Render();
    }

    [Fact]
    public void RenderInsideARender_IsRefusedAndLogged()
    {
        var outer = NewCamera("outer", 0);
        var inner = NewCamera("inner", 0);
        // Disabled, so an "inner pre" entry could come only from the nested call.
        inner.enabled = false;
        outer.gameObject.AddComponent<NestedRender>().other = inner;

        host.Step();

        Assert.DoesNotContain("inner pre", renderLog);
        // The refusal is logged rather than thrown, so the outer camera still completes its
        // render.
        Assert.Contains("outer post", renderLog);
        Assert.True(host.context.log.Contains("recursive rendering", LogType.Error));
    }

    [Fact]
    public void CullingMask_DecidesWhichLayersACameraDraws()
    {
        // The image is 10 × 10 pixels over 2 × 2 world units, so a unit box covers 5 × 5 = 25
        // pixels and a 0.4 box 2 × 2 = 4.
        var rig = new SliceRig(10);
        rig.camera.cullingMask = 1 << 8;
        var hidden = SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.white, 1));
        var shown = SliceRig.AddTissue(TestMeshes.Box(new Vector3(0.4f, 0.4f, 1f)), SliceRig.Fill(Color.white, 2));
        shown.gameObject.layer = 8;

        host.Step();

        Assert.Equal(0, rig.Count(1));
        Assert.Equal(4, rig.Count(2));

        // Layer and enabled state are swapped between frames, so both must be read anew each
        // frame. The second box now vanishes through its renderer, not the mask.
        hidden.gameObject.layer = 8;
        shown.enabled = false;
        host.Step();
        Assert.Equal(25, rig.Count(1));
        Assert.Equal(0, rig.Count(2));
    }

    [Fact]
    public void InactiveObjectsAndDisabledCameras_AreNotRendered()
    {
        var rig = new SliceRig(10);
        var tissue = SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.white, 1));
        tissue.gameObject.SetActive(false);
        host.Step();
        Assert.Equal(0, rig.Count(1));

        tissue.gameObject.SetActive(true);
        // The object is active again, so the zero below is due to the camera alone.
        rig.camera.enabled = false;
        host.Step();
        Assert.Equal(0, rig.Count(1));

        // Render() draws a disabled camera on demand.
        rig.camera.Render();
        Assert.Equal(25, rig.Count(1));
    }

    [Fact]
    public void RenderTexture_UpdateCountRisesWithEveryRender()
    {
        var rig = new SliceRig(10);
        // Only the difference is tested, so renders made while the rig was set up do not matter.
        var before = rig.target.updateCount;

        host.Step(3);

        Assert.Equal(before + 3, rig.target.updateCount);
    }

    [Fact]
    public void Screenshot_ShowsScreenCameraBackgroundsAndRenderTexturesAtTheirViewports()
    {
        var left = NewCamera("left", 0);
        left.rect = new Rect(0, 0, 0.5f, 1);
        left.backgroundColor = Color.blue;
        var rig = new SliceRig(10);
        rig.camera.rect = new Rect(0.5f, 0, 0.5f, 1);
        // Drops any fixed aspect, so that it follows the new viewport of 5 × 10 pixels.
        rig.camera.ResetAspect();
        rig.camera.backgroundColor = Color.green;
        SliceRig.AddTissue(TestMeshes.Box(new Vector3(4, 4, 1)), SliceRig.Fill(Color.red, 1));
        // The folder has a fresh name and does not exist yet, so saving has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}", "screen.png");

        host.Step();
        var saved = host.context.renderBackend!.SaveScreenshot(path);

        Assert.True(saved);
        // The initial size is irrelevant, as LoadImage resizes the texture to that of the PNG.
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((64, 32), (image.width, image.height));
        // The viewports meet at x = 32, so x = 10 samples the left camera and x = 50 the slice.
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)image.GetPixel(10, 10));
        // The slice image (10 × 10, the box filling all of its viewport) is stretched over the right half.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)image.GetPixel(50, 10));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void Screenshot_UnwritablePath_ReturnsFalseAndLogs()
    {
        host.Step();
        // GetTempFileName creates a real file, and using it as a folder makes the path impossible
        // to write on any platform.
        var blocker = Path.GetTempFileName();

        var saved = host.context.renderBackend!.SaveScreenshot(Path.Combine(blocker, "screen.png"));

        Assert.False(saved);
        Assert.True(host.context.log.Contains("Screenshot not saved", LogType.Error));
        File.Delete(blocker);
    }
}
