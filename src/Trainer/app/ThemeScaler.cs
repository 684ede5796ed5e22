using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// Scales a canvas from the theme's reference layout to the window: in landscape by the window's height
/// (1280 × 720 reference), in portrait by its width (720 × 1280), so type keeps its size and nothing
/// runs off the narrow side.
/// </summary>
public sealed class ThemeScaler : MonoBehaviour
{
    public CanvasScaler? scaler;

    void Awake() => Apply();

    void Update() => Apply();

    void Apply()
    {
        scaler ??= GetComponent<CanvasScaler>();
        if (scaler == null) return;
        bool landscape = Screen.width > Screen.height;
        var reference = Theme.ReferenceResolution;
        scaler.referenceResolution = landscape ? reference : new Vector2(reference.y, reference.x);
        scaler.matchWidthOrHeight = landscape ? 1f : 0f;
    }
}
