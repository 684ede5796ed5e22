namespace Engine.UI;

/// <summary>
/// Decides a root canvas's scale factor. With <see cref="ScaleMode.ScaleWithScreenSize"/> a screen designed at
/// <see cref="referenceResolution"/> keeps its proportions on any screen: the factor is
/// 2^lerp(log2(width / refWidth), log2(height / refHeight), <see cref="matchWidthOrHeight"/>) in
/// <see cref="ScreenMatchMode.MatchWidthOrHeight"/>, the smaller ratio in Expand and the larger in Shrink.
/// </summary>
public class CanvasScaler : MonoBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920, 1080);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>The factor in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1;

    public float ScaleFactorFor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.x <= 0 || referenceResolution.y <= 0)
            return scaleFactor;
        float widthRatio = screenWidth / referenceResolution.x;
        float heightRatio = screenHeight / referenceResolution.y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(widthRatio, heightRatio),
            ScreenMatchMode.Shrink => Math.Max(widthRatio, heightRatio),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(widthRatio), MathF.Log2(heightRatio), matchWidthOrHeight)),
        };
    }
}
