namespace Engine.UI;

/// <summary>
/// Clips the drawing and the pointer hits of its children to its object's rectangle (masks are rectangular
/// here); the object's own graphic is drawn only when <see cref="showMaskGraphic"/> is set.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Mask : MonoBehaviour
{
    public bool showMaskGraphic = true;
}
