using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>The parts every screen shares: its background, the header with brand and title, and the footer line.</summary>
public static class ScreenChrome
{
    public const string ProductName = "Ultrasound Trainer";
    public const string MakerName = "Quillmarn";

    /// <summary>A canvas with the themed background, ready for a screen's content (the run's start-up objects exist by then).</summary>
    public static RectTransform Screen(string name)
    {
        StartupObjects.Ensure();
        var canvas = UiKit.Canvas(name);
        UiKit.Panel(canvas, "Background", Theme.Background).rectTransform.Stretch();
        return canvas;
    }

    /// <summary>The header bar: brand at the left, the screen's title in the middle, an optional back button.</summary>
    public static RectTransform Header(RectTransform canvas, string title, Action? onBack = null)
    {
        var bar = UiKit.Panel(canvas, "Header", Theme.BackgroundDeep).rectTransform;
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(0, Theme.HeaderHeight);
        bar.anchoredPosition = Vector2.zero;
        float x = Theme.SpaceL;
        if (onBack != null)
        {
            UiKit.IconButton(bar, "Back Button", Icons.Back, new Vector2(0, 0.5f), new Vector2(x, 0), onBack, size: 44);
            x += 44 + Theme.SpaceM;
        }
        Brand(bar, x);
        var heading = UiKit.Label(bar, "Title", title, Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleCenter, FontStyle.Bold);
        heading.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(560, 44));
        UiKit.Panel(bar, "Divider", Theme.Divider).rectTransform.Place(new Vector2(0.5f, 0), Vector2.zero, new Vector2(4000, 1));
        return bar;
    }

    static void Brand(RectTransform bar, float x)
    {
        UiKit.Icon(bar, "Brand Mark", Icons.Fan, Theme.Accent, new Vector2(0, 0.5f), new Vector2(x, 0), 36);
        var maker = UiKit.Label(bar, "Brand Maker", MakerName.ToUpperInvariant(), Theme.SmallSize, Theme.Accent, TextAnchor.LowerLeft, FontStyle.Bold);
        maker.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(x + 46, 2), new Vector2(200, 20), new Vector2(0, 0));
        var product = UiKit.Label(bar, "Brand Product", ProductName, Theme.CaptionSize, Theme.TextPrimary, TextAnchor.UpperLeft);
        product.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(x + 46, 0), new Vector2(220, 22), new Vector2(0, 1));
    }

    /// <summary>A quiet line of text at the bottom of the screen.</summary>
    public static Text Footer(RectTransform canvas, string text)
    {
        var footer = UiKit.Label(canvas, "Footer", text, Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter);
        footer.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceM), new Vector2(1000, 24), new Vector2(0.5f, 0));
        return footer;
    }

    /// <summary>A full-screen dimmed overlay holding a centred card; starts hidden.</summary>
    public static RectTransform Dialog(RectTransform canvas, string name, string title, Vector2 size)
    {
        var overlay = UiKit.Panel(canvas, name, Theme.SurfaceOverlay);
        overlay.rectTransform.Stretch();
        overlay.raycastTarget = true;
        var card = UiKit.Card(overlay.rectTransform, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, size, Theme.Surface).rectTransform;
        var heading = UiKit.Label(card, "Title", title, Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        heading.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), new Vector2(size.x - 2 * Theme.SpaceL, 36), new Vector2(0, 1));
        overlay.gameObject.SetActive(false);
        return card;
    }

    /// <summary>A button action that loads <paramref name="sceneName"/> after the button-press delay.</summary>
    public static Action LoadLater(RectTransform canvas, string sceneName)
    {
        var loader = canvas.GetComponent<SceneLoader>() ?? canvas.gameObject.AddComponent<SceneLoader>();
        return () => loader.LoadSceneWithDelay(sceneName);
    }

    /// <summary>A paragraph of wrapped body text placed at the top-left of a card, below its title.</summary>
    public static Text Paragraph(RectTransform card, string name, string text, float top, float height, int size = Theme.BodySize)
    {
        var label = UiKit.Label(card, name, text, size, Theme.TextSecondary, TextAnchor.UpperLeft);
        var width = card.sizeDelta.x - 2 * Theme.SpaceL;
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -top), new Vector2(width, height), new Vector2(0, 1));
        return label;
    }
}
