namespace Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle.</summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : MonoBehaviour
{
}
