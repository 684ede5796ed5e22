using Engine;

namespace Trainer.Desktop.Demo;

/// <summary>On a camera: mirrors its image left-right; with <see cref="invertsCulling"/> it also turns the culled
/// face round while it renders, as a mirrored view must to keep showing front faces.</summary>
public sealed class MirroredView : MonoBehaviour
{
    public bool invertsCulling;

    private void OnPreCull()
    {
        var camera = GetComponent<Camera>()!;
        camera.ResetProjectionMatrix();
        camera.projectionMatrix = camera.projectionMatrix * Matrix4x4.Scale(new Vector3(-1f, 1f, 1f));
    }

    private void OnPreRender()
    {
        if (invertsCulling) GL.invertCulling = !GL.invertCulling;
    }

    private void OnPostRender()
    {
        if (invertsCulling) GL.invertCulling = !GL.invertCulling;
    }
}
