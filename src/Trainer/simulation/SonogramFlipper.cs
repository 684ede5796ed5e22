using Engine;

namespace Trainer.Simulation;

/// <summary>On a camera: mirrors its image left-right, with face culling inverted while it renders.</summary>
public class SonogramFlipper : MonoBehaviour
{
    public Camera? sonogramCamera;

    private void Start() => sonogramCamera = GetComponent<Camera>();

    private void OnPreCull()
    {
        if (sonogramCamera == null) return;
        sonogramCamera.ResetWorldToCameraMatrix();
        sonogramCamera.ResetProjectionMatrix();
        sonogramCamera.projectionMatrix = sonogramCamera.projectionMatrix * Matrix4x4.Scale(new Vector3(-1f, 1f, 1f));
    }

    private void OnPreRender() => GL.invertCulling = !GL.invertCulling;

    private void OnPostRender() => GL.invertCulling = !GL.invertCulling;
}
