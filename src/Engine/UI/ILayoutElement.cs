namespace Engine.UI;

/// <summary>
/// Something that tells layout how big it wants to be. Values below 0 mean "no opinion". Inputs are computed
/// children-first: all horizontal values, then (after widths are set) all vertical values.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among several elements on one object the highest priority with an opinion wins.</summary>
    int layoutPriority { get; }
}
