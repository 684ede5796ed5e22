namespace Engine.UI;

/// <summary>Sets the sizes and positions of rect transforms, parents before children, widths before heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
