namespace Engine.UI;

/// <summary>
/// Draws text inside its rectangle, laid out by <see cref="TextLayout"/> with the current backend's text
/// measure (rich text, word wrap, alignment, best fit). <see cref="font"/> is a font family name the backend
/// resolves ("" or an unknown name gives its default font). Sizes are canvas units; drawn sizes are scaled
/// with the canvas.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    public const string defaultFontName = "";

    public string text = "";
    public string font = defaultFontName;
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    private readonly TextLayoutCache shownLayout = new();
    private readonly TextLayoutCache widthLayout = new();
    private readonly TextLayoutCache heightLayout = new();

    public Text()
    {
        color = new Color(50 / 255f, 50 / 255f, 50 / 255f, 1);
    }

    /// <summary>Width of the text on one line (no wrapping), in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            TextGenerationSettings settings = GenerationSettings(Vector2.zero);
            settings.horizontalOverflow = HorizontalWrapMode.Overflow;
            settings.verticalOverflow = VerticalWrapMode.Overflow;
            settings.resizeTextForBestFit = false;
            return widthLayout.Get(text ?? "", settings, UiTextMeasure.Current()).preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width of the rectangle, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            TextGenerationSettings settings = GenerationSettings(new Vector2(rectTransform.rect.width, 0));
            settings.verticalOverflow = VerticalWrapMode.Overflow;
            settings.resizeTextForBestFit = false;
            return heightLayout.Get(text ?? "", settings, UiTextMeasure.Current()).preferredHeight;
        }
    }

    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The layout of the text in its rectangle as it is drawn now (cached until an input changes).</summary>
    public TextLayout GetLayout()
    {
        Rect r = rectTransform.rect;
        return shownLayout.Get(text ?? "", GenerationSettings(new Vector2(r.width, r.height)), UiTextMeasure.Current());
    }

    public TextGenerationSettings GenerationSettings(Vector2 extents) => new()
    {
        font = font,
        fontSize = fontSize,
        fontStyle = fontStyle,
        color = color,
        richText = supportRichText,
        textAnchor = alignment,
        horizontalOverflow = horizontalOverflow,
        verticalOverflow = verticalOverflow,
        lineSpacing = lineSpacing,
        generationExtents = extents,
        resizeTextForBestFit = resizeTextForBestFit,
        resizeTextMinSize = resizeTextMinSize,
        resizeTextMaxSize = resizeTextMaxSize,
    };

    internal override void Populate(UiDrawList list, Rect screenRect, float groupAlpha)
    {
        if (string.IsNullOrEmpty(text))
            return;
        TextLayout layout = GetLayout();
        float scale = Math.Abs(rectTransform.lossyScale.y);
        foreach (TextLine line in layout.lines)
        {
            float contentHeight = 0;
            foreach (TextRun run in line.runs)
                contentHeight = Math.Max(contentHeight, run.height);
            foreach (TextRun run in line.runs)
            {
                float left = screenRect.x + (line.x + run.x) * scale;
                float top = screenRect.yMax - (line.top + contentHeight - run.height) * scale;
                var box = new Rect(left, top - run.height * scale, run.width * scale, run.height * scale);
                list.AddText(box, run.text, font, run.size * scale, run.style, DrawColor(run.color, groupAlpha));
            }
        }
    }
}
