using Engine;
using Engine.UI;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Broadcast;

/// <summary>The PC-side canvas of the mannequin build: body camera on or off beside the sonogram, and the two zoom sliders.</summary>
public class SonogramPCCanvas : MonoBehaviour
{
    public RectTransform? rootCanvas;
    public RectTransform? sonogramBackground;
    public Camera? bodyCamera;
    public bool isBodyCameraOn;
    public float MinScaleUltrasound = 0.5f;
    public float MaxScaleUltrasound = 2f;
    public float MinScaleBodyCamOffset = 0.5f;
    public float MaxScaleBodyCamOffset = 2f;

    /// <summary>With the body camera on, the sonogram takes the left half of the canvas; else all of it.</summary>
    public void BodyCameraToggle(bool on)
    {
        isBodyCameraOn = on;
        if (bodyCamera != null)
            bodyCamera.enabled = on;
        if (rootCanvas == null || sonogramBackground == null)
            return;
        var fullWidth = rootCanvas.rect.width;
        sonogramBackground.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, on ? fullWidth / 2f : fullWidth);
        sonogramBackground.anchoredPosition = new Vector2(on ? -fullWidth / 4f : 0f, sonogramBackground.anchoredPosition.y);
    }

    public void UltrasoundZoom(float sliderValue) =>
        SlicingPlane.Multiplier = ZoomMultiplier(MinScaleUltrasound, MaxScaleUltrasound, sliderValue);

    public void BodyCameraZoom(float sliderValue) =>
        PcViewCameraViewDirectionToProbe.Multiplier = ZoomMultiplier(MinScaleBodyCamOffset, MaxScaleBodyCamOffset, sliderValue);

    /// <summary>1 / (min + (max − min) × the slider value clamped to 0..1).</summary>
    public static float ZoomMultiplier(float minScale, float maxScale, float sliderValue) =>
        1f / (minScale + (maxScale - minScale) * Mathf.Clamp01(sliderValue));
}
