using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Builds plain, unthemed widget hierarchies for the engine's UI tests, with the child names screens look up by path
/// (a button's "Text", a toggle's "Background/Checkmark" and "Label", a slider's "Fill Area/Fill" and
/// "Handle Slide Area/Handle", an input field's "Placeholder" and "Text", a scroll view's "Viewport/Content").
/// Every element is created centred in its parent with a default size; place it with <see cref="RectTransformLayout.Place"/> or
/// <see cref="RectTransformLayout.Stretch"/>. Sizes are canvas units of a screen designed at 1920 × 1080.
/// </summary>
public static class TestWidgets
{
    public static readonly Color panelColor = new(1, 1, 1, 0.392f);
    public static readonly Color textColor = new(50 / 255f, 50 / 255f, 50 / 255f, 1);

    /// <summary>A screen-space canvas scaled from <paramref name="referenceResolution"/> (1920 × 1080 when null); also makes sure an event system exists.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = referenceResolution ?? new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = matchWidthOrHeight;
        LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.rectTransform);
        EnsureEventSystem();
        return canvas;
    }

    /// <summary>
    /// The current event system, or one already in the scene (while a scene is being built its event system is
    /// not current yet), created on an object named "EventSystem" when there is none.
    /// </summary>
    public static EventSystem EnsureEventSystem() =>
        EventSystem.current ?? Engine.Object.FindObjectOfType<EventSystem>() ?? new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>An empty element of the given size, centred in <paramref name="parent"/>.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2? size = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent, false);
        rect.sizeDelta = size ?? new Vector2(100, 100);
        rect.anchoredPosition = Vector2.zero;
        go.layer = parent.gameObject.layer;
        return rect;
    }

    /// <summary>An image filling its parent (a background or a full-screen panel).</summary>
    public static Image CreatePanel(string name, Transform parent, Color? color = null)
    {
        Image image = CreateImage(name, parent, color ?? panelColor);
        RectTransformLayout.Stretch(image.rectTransform);
        return image;
    }

    public static Image CreateImage(string name, Transform parent, Color? color = null, Sprite? sprite = null, Vector2? size = null)
    {
        var image = CreateRect(name, parent, size).gameObject.AddComponent<Image>();
        image.color = color ?? Color.white;
        image.sprite = sprite;
        return image;
    }

    public static RawImage CreateRawImage(string name, Transform parent, Texture? texture = null, Vector2? size = null)
    {
        var image = CreateRect(name, parent, size).gameObject.AddComponent<RawImage>();
        image.texture = texture;
        return image;
    }

    public static Text CreateText(string name, Transform parent, string text, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, Vector2? size = null)
    {
        var label = CreateRect(name, parent, size ?? new Vector2(320, 60)).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = color ?? textColor;
        return label;
    }

    /// <summary>A button (an image) with a centred label child "Text" filling it.</summary>
    public static Button CreateButton(string name, Transform parent, string label, Vector2? size = null, int fontSize = 28)
    {
        Image background = CreateImage(name, parent, Color.white, size: size ?? new Vector2(320, 60));
        var button = background.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        Text text = CreateText("Text", background.transform, label, fontSize);
        text.raycastTarget = false;
        RectTransformLayout.Stretch(text.rectTransform);
        return button;
    }

    /// <summary>A toggle: "Background" box on the left with its "Checkmark", and a "Label" to the right.</summary>
    public static Toggle CreateToggle(string name, Transform parent, string label, bool isOn = false, Vector2? size = null, int fontSize = 28)
    {
        Vector2 area = size ?? new Vector2(320, 40);
        RectTransform root = CreateRect(name, parent, area);
        var toggle = root.gameObject.AddComponent<Toggle>();
        Image box = CreateImage("Background", root, Color.white, size: new Vector2(area.y, area.y));
        RectTransformLayout.Place(box.rectTransform, new Vector2(0, 0.5f), new Vector2(area.y / 2, 0), new Vector2(area.y, area.y));
        Image check = CreateImage("Checkmark", box.transform, new Color(0.2f, 0.2f, 0.2f, 1));
        RectTransformLayout.Stretch(check.rectTransform, area.y / 5, area.y / 5, area.y / 5, area.y / 5);
        check.raycastTarget = false;
        Text text = CreateText("Label", root, label, fontSize, TextAnchor.MiddleLeft);
        RectTransformLayout.Stretch(text.rectTransform, area.y * 1.4f, 0, 0, 0);
        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A left-to-right slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(string name, Transform parent, float minValue = 0, float maxValue = 1, float value = 0, Vector2? size = null)
    {
        Vector2 area = size ?? new Vector2(320, 40);
        RectTransform root = CreateRect(name, parent, area);
        Image background = CreateImage("Background", root, new Color(0.8f, 0.8f, 0.8f, 1));
        RectTransformLayout.Stretch(background.rectTransform, 0, area.y / 4, 0, area.y / 4);
        RectTransform fillArea = CreateRect("Fill Area", root);
        RectTransformLayout.Stretch(fillArea, area.y / 2, area.y / 4, area.y / 2, area.y / 4);
        Image fill = CreateImage("Fill", fillArea, Color.white);
        RectTransformLayout.Stretch(fill.rectTransform, -area.y / 2, 0, 0, 0);
        RectTransform handleArea = CreateRect("Handle Slide Area", root);
        RectTransformLayout.Stretch(handleArea, area.y / 2, 0, area.y / 2, 0);
        Image handle = CreateImage("Handle", handleArea, Color.white);
        handle.rectTransform.sizeDelta = new Vector2(area.y, 0);
        var slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = minValue;
        slider.maxValue = maxValue;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>An input field (an image) with "Placeholder" and "Text" children inset from its edges.</summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder, Vector2? size = null, int fontSize = 28)
    {
        Image background = CreateImage(name, parent, Color.white, size: size ?? new Vector2(480, 60));
        var field = background.gameObject.AddComponent<InputField>();
        field.targetGraphic = background;
        Text hint = CreateText("Placeholder", background.transform, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(textColor.r, textColor.g, textColor.b, 0.5f));
        hint.fontStyle = FontStyle.Italic;
        RectTransformLayout.Stretch(hint.rectTransform, 10, 6, 10, 7);
        Text text = CreateText("Text", background.transform, "", fontSize, TextAnchor.MiddleLeft);
        text.supportRichText = false;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        RectTransformLayout.Stretch(text.rectTransform, 10, 6, 10, 7);
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>
    /// A scroll view: the root image, a clipping "Viewport" filling it and its "Content", anchored to the
    /// viewport's top-left and sized by a content size fitter along the scrolling axes (add a layout group to it).
    /// With a <paramref name="scrollbarWidth"/> above 0 it also gets "Scrollbar Vertical" (right edge) and
    /// "Scrollbar Horizontal" (bottom edge) for the axes it scrolls, and the viewport leaves room for them.
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, bool horizontal, bool vertical, Vector2? size = null, float scrollbarWidth = 0)
    {
        Image background = CreateImage(name, parent, panelColor, size: size ?? new Vector2(400, 400));
        var scroll = background.gameObject.AddComponent<ScrollRect>();
        RectTransform viewport = CreateRect("Viewport", background.transform);
        bool bars = scrollbarWidth > 0;
        RectTransformLayout.Stretch(viewport, 0, bars && horizontal ? scrollbarWidth : 0, bars && vertical ? scrollbarWidth : 0, 0);
        if (bars && vertical)
        {
            scroll.verticalScrollbar = CreateScrollbar("Scrollbar Vertical", background.transform, Scrollbar.Direction.BottomToTop);
            SpanEdge((RectTransform)scroll.verticalScrollbar.transform, new Vector2(1, 0), Vector2.one,
                new Vector2(-scrollbarWidth, horizontal ? scrollbarWidth : 0), Vector2.zero);
        }
        if (bars && horizontal)
        {
            scroll.horizontalScrollbar = CreateScrollbar("Scrollbar Horizontal", background.transform, Scrollbar.Direction.LeftToRight);
            SpanEdge((RectTransform)scroll.horizontalScrollbar.transform, Vector2.zero, new Vector2(1, 0),
                Vector2.zero, new Vector2(vertical ? -scrollbarWidth : 0, scrollbarWidth));
        }
        viewport.gameObject.AddComponent<RectMask2D>();
        RectTransform content = CreateRect("Content", viewport);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(horizontal ? 0 : 1, 1);
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = new Vector2(horizontal ? 400 : 0, vertical ? 400 : 0);
        content.anchoredPosition = Vector2.zero;
        if (!vertical)
            content.anchorMin = Vector2.zero;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = horizontal ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
        fitter.verticalFit = vertical ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = horizontal;
        scroll.vertical = vertical;
        scroll.scrollSensitivity = 40;
        return scroll;
    }

    /// <summary>A scrollbar: the track image, its "Sliding Area" and the "Handle" that spans the visible share.</summary>
    public static Scrollbar CreateScrollbar(string name, Transform parent, Scrollbar.Direction direction, Vector2? size = null)
    {
        Image track = CreateImage(name, parent, new Color(0.85f, 0.85f, 0.85f, 1), size: size ?? new Vector2(20, 400));
        var scrollbar = track.gameObject.AddComponent<Scrollbar>();
        RectTransform area = CreateRect("Sliding Area", track.transform);
        RectTransformLayout.Stretch(area);
        Image handle = CreateImage("Handle", area, new Color(0.55f, 0.55f, 0.55f, 1));
        handle.rectTransform.sizeDelta = Vector2.zero;
        scrollbar.handleRect = handle.rectTransform;
        scrollbar.targetGraphic = handle;
        scrollbar.direction = direction;
        scrollbar.SetValueWithoutNotify(direction is Scrollbar.Direction.BottomToTop ? 1 : 0);
        return scrollbar;
    }

    private static void SpanEdge(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.offsetMin = offsetMin;
        rect.offsetMax = offsetMax;
    }

}
