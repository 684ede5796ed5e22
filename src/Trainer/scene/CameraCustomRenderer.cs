using Engine;
using Engine.UI;

namespace Trainer.SceneControl;

/// <summary>Renders a camera into its texture at most <see cref="fps"/> times a second, and not at all while its canvas is hidden.</summary>
public sealed class CameraCustomRenderer : MonoBehaviour
{
    public CanvasGroup? sonogramCanvasGroup;
    public RenderTexture? renderTexture;
    public Camera? cam;
    public float fps = 30;
    public float timer = 0.03f;
    /// <summary>Renders done so far (for the frame budget's checks).</summary>
    public int renders;

    void Update()
    {
        if (cam == null || sonogramCanvasGroup == null || sonogramCanvasGroup.alpha == 0) return;
        if (timer >= 1 / fps)
        {
            cam.targetTexture = renderTexture;
            cam.Render();
            renders++;
            timer = 0;
        }
        else
        {
            timer += Time.deltaTime;
        }
    }
}
