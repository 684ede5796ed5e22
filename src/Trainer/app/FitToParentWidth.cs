using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// Shrinks its rectangle uniformly (never enlarges it) so that it fits across its parent, leaving
/// <see cref="margin"/> free on each side: a row of tools built for a wide window stays whole in a narrow one.
/// </summary>
public sealed class FitToParentWidth : MonoBehaviour
{
    public float margin;

    void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null || rect.parent is not RectTransform parent || rect.rect.width <= 0) return;
        float scale = Mathf.Min(1f, Mathf.Max(0f, parent.rect.width - 2 * margin) / rect.rect.width);
        var wanted = new Vector3(scale, scale, 1);
        if (rect.localScale != wanted) rect.localScale = wanted;
    }
}
