/*
 * Builds the trainer's widgets in code as game objects, with components attached and colours and
 * sizes taken from Theme. Canvas makes the root; the other builders take a parent, create a child
 * through Node and lay it out by anchor, position and size, though Panel and Label leave the
 * layout to their caller. Composite widgets are assembled from Card, Icon and Label, so a change
 * to one of those reaches buttons, toggles, fields and sliders too. The class keeps no state: the
 * returned component is the caller's handle for later changes. Card, Panel, Icon and Label switch
 * raycasts off, and a widget whose clickable part is one of them switches them on again.
 */
using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// Builds the themed widgets every screen is made of: the scaled canvas, panels, labels, buttons, toggles,
/// sliders, input fields and icons. Sizes are canvas units of the 1280 × 720 reference layout.
/// </summary>
public static class UiKit
{
    /// <summary>A screen-space canvas scaled from the reference layout, with the scene's event system.</summary>
    public static RectTransform Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Theme.ReferenceResolution;
        // A starting value for landscape only: ThemeScaler rewrites both the reference resolution
        // and this match in each Update, so changing them here has no lasting effect.
        scaler.matchWidthOrHeight = 1f;
        go.AddComponent<ThemeScaler>().scaler = scaler;
        // Input needs one event system per scene, so a second canvas built in the same scene finds
        // the first one's and adds none.
        if (Engine.Object.FindObjectOfType<EventSystem>() == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return (RectTransform)go.transform;
    }

    /// <summary>
    /// Creates an empty rectangle under the parent, the base the other builders add their graphics
    /// to. Siblings draw in the order they are created, so a builder must create its background
    /// before whatever lies on top.
    /// </summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        // False keeps the local position and scale instead of preserving the world ones, so the
        // node takes on the canvas's scaling.
        rect.SetParent(parent, false);
        return rect;
    }

    /// <summary>
    /// A clipped viewport placed like <see cref="Engine.UI.RectTransformLayout.Place"/> (pivot at its top) with a vertical
    /// scroll view, moved by the wheel and by dragging; its content (named <paramref name="contentName"/>, as wide as the
    /// viewport, growing downwards from the top) is what the caller fills and sizes.
    /// </summary>
    public static ScrollRect ScrollList(Transform parent, string name, string contentName, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var viewport = Node(parent, name).Place(anchor, position, size, new Vector2(0.5f, 1));
        viewport.gameObject.AddComponent<RectMask2D>();
        // Transparent, yet it catches the wheel and the drag between the rows.
        viewport.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        // The content starts with height 0, so nothing scrolls until the caller has added its rows
        // and set the height to their total. With the pivot at the top, a growing height extends
        // downwards and the first row stays in place.
        var content = Node(viewport, contentName).Place(new Vector2(0.5f, 1), Vector2.zero, new Vector2(size.x, 0), new Vector2(0.5f, 1));
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        // Clamped stops the content at its ends, with no elastic overshoot.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = 30;
        return scroll;
    }

    /// <summary>
    /// A plain or rounded background that the caller still has to place or stretch. It ignores the
    /// pointer, so clicks pass to what lies behind it.
    /// </summary>
    public static Image Panel(Transform parent, string name, Color color, int radius = 0)
    {
        var rect = Node(parent, name);
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        // One 64 × 64 box serves panels of differing sizes because slicing stretches only its
        // middle and leaves the corners at their drawn radius. With radius 0 there is no sprite
        // and the panel is a plain rectangle.
        if (radius > 0) image.sprite = Icons.RoundedBox(64, 64, radius);
        image.type = radius > 0 ? Image.Type.Sliced : Image.Type.Simple;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A rounded panel whose corners are drawn for its exact size.</summary>
    public static Image Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, int radius = (int)Theme.CornerRadius)
    {
        var rect = Node(parent, name).Place(anchor, position, size);
        var image = rect.gameObject.AddComponent<Image>();
        // The sprite is drawn at the size given here, fractions cut off, and is not sliced.
        // Resizing the card afterwards would stretch its corners; use Panel where the size is not
        // known in advance.
        image.sprite = Icons.RoundedBox((int)size.x, (int)size.y, radius);
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Shrinks the label's text (down to <paramref name="minSize"/>) rather than cutting it when it does not fit its rectangle.</summary>
    public static Text ShrinkToFit(this Text label, int minSize)
    {
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = minSize;
        // The current font size becomes the upper limit, so set the size before calling this. A
        // label of size 19 with a minimum of 14 is drawn somewhere from 14 to 19.
        label.resizeTextMaxSize = label.fontSize;
        return label;
    }

    /// <summary>
    /// Creates text without placing it: the caller must stretch or place the rectangle, since
    /// wrapping and cutting both depend on its size.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal)
    {
        var rect = Node(parent, name);
        var label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = style;
        // Markup tags in the text are interpreted, so text a user typed can change its own look
        // unless this is turned off, as Field does.
        label.supportRichText = true;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Lines that do not fit the height are dropped without a sign; ShrinkToFit is the way to
        // keep them.
        label.verticalOverflow = VerticalWrapMode.Truncate;
        label.raycastTarget = false;
        return label;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Color color, Vector2 anchor, Vector2 position, float size)
    {
        var rect = Node(parent, name).Place(anchor, position, new Vector2(size, size));
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Styles other than the two named get a fully transparent fill. The image is still there, so
    /// the button keeps a surface to click.
    /// </summary>
    static Color FillOf(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => Theme.Accent,
        ButtonStyle.Secondary => Theme.SurfaceRaised,
        _ => new Color(0, 0, 0, 0),
    };

    /// <summary>A themed button with a label (and an optional leading icon) calling <paramref name="onClick"/>.</summary>
    public static Button Button(Transform parent, string name, string label, ButtonStyle style, Vector2 anchor, Vector2 position,
        Vector2 size, Action onClick, Sprite? icon = null)
    {
        var rect = Node(parent, name).Place(anchor, position, size);
        var image = rect.gameObject.AddComponent<Image>();
        // The radius is capped at half the height: a 52-high button gets 12, a 20-high one gets 10
        // and ends in half circles.
        image.sprite = Icons.RoundedBox((int)size.x, (int)size.y, (int)Mathf.Min(Theme.CornerRadius, size.y / 2));
        image.color = FillOf(style);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        var textColor = style == ButtonStyle.Ghost ? Theme.Accent : Theme.TextPrimary;
        float iconSize = size.y * 0.46f;
        var text = Label(rect, "Text", label, Theme.BodySize, textColor, TextAnchor.MiddleCenter, FontStyle.Bold);
        if (icon != null)
        {
            Icon(rect, "Icon", icon, textColor, new Vector2(0, 0.5f), new Vector2(Theme.SpaceM, 0), iconSize);
            // A ghost button has no fill to frame a centred label: its text follows the icon like a link.
            if (style == ButtonStyle.Ghost) text.alignment = TextAnchor.MiddleLeft;
            // The left inset clears the icon. At height 52 the icon is 23.92, so the text starts
            // at 16 + 23.92 = 39.92, or 47.92 for a ghost button, whose left-aligned text needs
            // the extra gap. A centred label is therefore centred in the space beside the icon,
            // not in the whole button.
            text.rectTransform.Stretch(Theme.SpaceM + iconSize + (style == ButtonStyle.Ghost ? Theme.SpaceS : 0), 0, Theme.SpaceM, 0);
        }
        else
        {
            text.rectTransform.Stretch(Theme.SpaceS, 0, Theme.SpaceS, 0);
        }
        return button;
    }

    /// <summary>A round icon-only button with a caption under it for the simulator's tool rail.</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, Vector2 anchor, Vector2 position, Action onClick,
        string? caption = null, float size = Theme.IconButtonSize)
    {
        var rect = Node(parent, name).Place(anchor, position, new Vector2(size, size));
        var image = rect.gameObject.AddComponent<Image>();
        image.sprite = Icons.Disc;
        image.color = Theme.SurfaceRaised;
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        Icon(rect, "Icon", icon, Theme.TextPrimary, new Vector2(0.5f, 0.5f), Vector2.zero, size * 0.5f);
        if (caption != null) Caption(rect, caption, size);
        return button;
    }

    static void Caption(RectTransform rect, string caption, float size)
    {
        var text = Label(rect, "Caption", caption, Theme.SmallSize, Theme.TextSecondary, TextAnchor.UpperCenter);
        // Anchored to the button's bottom edge with its own pivot at the top, the caption hangs 4
        // units below and outside the button's rectangle. It takes up 24 units there and is 20
        // wider than the button (72 for 52), which rows and columns of buttons must leave free.
        text.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -4), new Vector2(size + 20, 20), new Vector2(0.5f, 1));
    }

    /// <summary>A round icon toggle: the disc lights up in the accent colour while on.</summary>
    public static Toggle IconToggle(Transform parent, string name, Sprite icon, Vector2 anchor, Vector2 position, bool isOn,
        Action<bool> onChanged, string? caption = null, float size = Theme.IconButtonSize)
    {
        var rect = Node(parent, name).Place(anchor, position, new Vector2(size, size));
        var background = rect.gameObject.AddComponent<Image>();
        background.sprite = Icons.Disc;
        background.color = Theme.SurfaceRaised;
        // Created before the icon so that the lit disc covers the background yet stays beneath the
        // symbol.
        var on = Icon(rect, "Checkmark", Icons.Disc, Theme.Accent, new Vector2(0.5f, 0.5f), Vector2.zero, size);
        Icon(rect, "Icon", icon, Theme.TextPrimary, new Vector2(0.5f, 0.5f), Vector2.zero, size * 0.5f);
        var toggle = rect.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = on;
        // Set silently and before the listeners are attached, so onChanged hears only later
        // changes. That is also why the next line has to match the disc to the state by hand.
        toggle.SetIsOnWithoutNotify(isOn);
        on.gameObject.SetActive(isOn);
        toggle.onValueChanged.AddListener(value => on.gameObject.SetActive(value));
        // Attached after the disc's own listener, which keeps the look in step independently of
        // what the caller's callback does.
        toggle.onValueChanged.AddListener(v => onChanged(v));
        if (caption != null) Caption(rect, caption, size);
        return toggle;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle CheckBox(Transform parent, string name, string label, Vector2 anchor, Vector2 position, float width, bool isOn)
    {
        var rect = Node(parent, name).Place(anchor, position, new Vector2(width, 32));
        var box = Card(rect, "Background", new Vector2(0, 0.5f), Vector2.zero, new Vector2(28, 28), Theme.SurfaceRaised, 6);
        // Card turned raycasts off; the box needs them, as the tick and the label ignore the
        // pointer.
        box.raycastTarget = true;
        var tick = Icon(box.rectTransform, "Checkmark", Icons.Tick, Theme.Accent, new Vector2(0.5f, 0.5f), Vector2.zero, 22);
        var text = Label(rect, "Label", label, Theme.CaptionSize, Theme.TextSecondary);
        // The inset of 40 clears the 28-unit box and leaves a gap of 12.
        text.rectTransform.Stretch(40, 0, 0, 0);
        var toggle = rect.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = tick;
        toggle.SetIsOnWithoutNotify(isOn);
        tick.gameObject.SetActive(isOn);
        // This listener only shows or hides the tick. There is no callback parameter, so callers
        // that must react add their own listener to the returned toggle.
        toggle.onValueChanged.AddListener(value => tick.gameObject.SetActive(value));
        return toggle;
    }

    /// <summary>
    /// A text box made from a card with two overlapping labels, the hint and the typed text, inset
    /// alike so that typing starts where the hint stood. It starts empty; callers set the text or
    /// read-only state on the returned field.
    /// </summary>
    public static InputField Field(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size,
        bool isPassword = false)
    {
        var background = Card(parent, name, anchor, position, size, Theme.BackgroundDeep, 10);
        background.raycastTarget = true;
        var rect = background.rectTransform;
        var hint = Label(rect, "Placeholder", placeholder, Theme.BodySize, Theme.TextMuted);
        hint.rectTransform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        var text = Label(rect, "Text", "", Theme.BodySize, Theme.TextPrimary);
        text.rectTransform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        // Typed angle brackets must appear as characters, not be taken for markup.
        text.supportRichText = false;
        var field = rect.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.targetGraphic = background;
        if (isPassword) field.contentType = InputField.ContentType.Password;
        return field;
    }

    /// <summary>A horizontal bar: a track and a fill image whose fill amount shows a value from 0 to 1.</summary>
    public static Image Bar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, float value)
    {
        // The track is a separate sibling, not a child of the returned bar, so moving or hiding
        // the bar leaves the track where it is.
        Card(parent, name + " Background", anchor, position, size, Theme.Divider, (int)(size.y / 2));
        var bar = Card(parent, name, anchor, position, size, fill, (int)(size.y / 2));
        // Filled mode uncovers part of the image instead of resizing it, so the rounded left end
        // keeps its shape. At 0.25 a 400-wide bar shows its left 100 units; callers update
        // fillAmount to move it.
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillOrigin = 0;
        bar.fillAmount = value;
        return bar;
    }

    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float value)
    {
        var rect = Node(parent, name).Place(anchor, position, size);
        Card(rect, "Background", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(size.x, 8), Theme.Divider, 4);
        // Insets of half the height less 4 leave a strip 8 units high, the same as the track: at
        // height 40 they are 16 above and 16 below.
        var fillArea = Node(rect, "Fill Area").Stretch(0, size.y / 2 - 4, 0, size.y / 2 - 4);
        var fill = Panel(fillArea, "Fill", Theme.Accent);
        fill.rectTransform.Stretch();
        // The handle's range is 12 units shorter at each end, so the 26-wide disc stays roughly
        // within the slider at both limits. On a 300-wide slider it runs from 12 to 288.
        var handleArea = Node(rect, "Handle Slide Area").Stretch(12, 0, 12, 0);
        var handle = Icon(handleArea, "Handle", Icons.Disc, Theme.TextPrimary, new Vector2(0, 0.5f), Vector2.zero, 26);
        handle.raycastTarget = true;
        var slider = rect.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = 0;
        slider.maxValue = 1;
        // Set after the range, because a slider clamps its value to the limits in force. No
        // caller's listener exists yet, so the starting value is not reported to one.
        slider.value = value;
        return slider;
    }

    /// <summary>Whether a button-like child of a card should show: used for the cards' named badges.</summary>
    public static GameObject Badge(Transform parent, string name, string text, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Half the height as radius gives the badge round ends. The game object is returned so the
        // caller can show or hide the fill and its text together; it starts out visible.
        var badge = Card(parent, name, anchor, position, size, color, (int)(size.y / 2));
        var label = Label(badge.rectTransform, "Text", text, Theme.SmallSize, Theme.BackgroundDeep, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.rectTransform.Stretch();
        return badge.gameObject;
    }
}
