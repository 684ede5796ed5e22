namespace Engine.UI;

/// <summary>A component that draws over its object's subtree (an input field's caret), inside the same clip.</summary>
internal interface IUiOverlay
{
    void PopulateOverlay(UiDrawList list, float groupAlpha);
}
