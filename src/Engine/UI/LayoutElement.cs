/*
 * Supplies stored sizes that LayoutUtility weighs by priority against those of the object's other
 * enabled layout elements.
 */
namespace Engine.UI;

/// <summary>Overrides the layout wishes of its object (values below 0 leave them to the other elements).</summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : MonoBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// While the component is enabled, true keeps the object out of its parent LayoutGroup's
    /// rectChildren.
    /// </summary>
    [field: SerializeField] public bool ignoreLayout { get; set; }
    [field: SerializeField] public float minWidth { get; set; } = -1;
    [field: SerializeField] public float minHeight { get; set; } = -1;
    [field: SerializeField] public float preferredWidth { get; set; } = -1;
    [field: SerializeField] public float preferredHeight { get; set; } = -1;
    [field: SerializeField] public float flexibleWidth { get; set; } = -1;
    [field: SerializeField] public float flexibleHeight { get; set; } = -1;
    /// <summary>
    /// The default 1 outranks a LayoutGroup's default 0 on the same object; ties take the larger
    /// value.
    /// </summary>
    [field: SerializeField] public int layoutPriority { get; set; } = 1;

    /// <summary>
    /// Empty because the sizes are stored, not computed from children.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}
