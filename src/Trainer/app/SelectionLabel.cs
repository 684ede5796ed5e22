using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// The screen's join text as a tissue-name label: each time it is (re)activated it moves next to the pointer,
/// shows its background, and hides again after <see cref="shownSeconds"/>.
/// </summary>
public sealed class SelectionLabel : MonoBehaviour
{
    /// <summary>How far above the tapped point the label sits (canvas units).</summary>
    public const float LiftAbovePointer = 28f;

    public const float DefaultShownSeconds = 3f;

    public float shownSeconds = DefaultShownSeconds;
    /// <summary>The card the label sits on; it moves with the label and shows only while the label does.</summary>
    public Image? background;

    float shownFor;

    void OnEnable()
    {
        shownFor = 0;
        if (background == null) return;
        background.enabled = true;
        var card = background.rectTransform;
        if (card.parent is not RectTransform canvas) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, Input.mousePosition, null, out var local);
        var area = canvas.rect;
        var half = card.rect.size / 2;
        var centre = local + new Vector2(0, LiftAbovePointer + half.y);
        centre.x = Mathf.Clamp(centre.x, area.xMin + half.x, area.xMax - half.x);
        centre.y = Mathf.Clamp(centre.y, area.yMin + half.y, area.yMax - half.y);
        card.anchoredPosition = centre - area.center;
    }

    void OnDisable()
    {
        if (background != null) background.enabled = false;
    }

    void Update()
    {
        shownFor += Time.deltaTime;
        if (shownFor >= shownSeconds) gameObject.SetActive(false);
    }
}
