/*
 * Keeps one dot per page, cloned from the prefab under this transform, with the list order
 * matching the page numbers. Setting PageCount rebuilds the row and finishes through PageIndex,
 * which recolours the dots.
 */
using Engine;
using Engine.UI;

namespace Trainer.Games.End;

/// <summary>A centred row of page dots; the current page's dot is white, the others grey.</summary>
public sealed class PageIndicator : MonoBehaviour
{
    public static readonly Color InactiveColor = new(0.5f, 0.5f, 0.5f, 1);

    public int iconSpacing = 16;
    public GameObject? pageIconPrefab;
    public int pageCount;
    public int pageIndex;
    public List<GameObject> pageIcons = new();

    public int PageCount
    {
        get => pageCount;
        set
        {
            foreach (var icon in pageIcons) Destroy(icon);
            pageIcons.Clear();
            pageCount = value;
            if (pageIconPrefab == null) return;
            for (int i = 0; i < value; i++)
            {
                var icon = Instantiate(pageIconPrefab, transform, false);
                icon.SetActive(true);
                // With spacing 16, three dots land at -16, 0 and 16, and four at -24, -8, 8 and
                // 24.
                icon.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(DotX(i, value, iconSpacing), 0);
                pageIcons.Add(icon);
            }
            // Going from five pages to three moves index 4 to 2. The inner Max keeps the upper
            // bound at 0 for an empty row, since Clamp throws when it is below the lower one.
            PageIndex = Math.Clamp(pageIndex, 0, Math.Max(0, value - 1));
        }
    }

    public int PageIndex
    {
        get => pageIndex;
        set
        {
            // Stored unclamped; an index outside the row leaves every dot grey.
            pageIndex = value;
            for (int i = 0; i < pageIcons.Count; i++)
            {
                var image = pageIcons[i].GetComponent<Image>();
                if (image != null) image.color = i == value ? Color.white : InactiveColor;
            }
        }
    }

    /// <summary>x of dot <paramref name="index"/> in a row of <paramref name="count"/> centred on 0.</summary>
    public static float DotX(int index, int count, int spacing) => index * spacing - (count - 1) * spacing / 2f;
}
