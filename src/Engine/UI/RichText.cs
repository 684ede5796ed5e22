/*
 * Turns markup into a flat list of styled spans in one pass from left to right. Parse collects
 * plain characters and, at a '<', asks TryReadTag whether a tag starts there. An accepted tag
 * changes the stack of open tags, and StyleOf then works out the new style from the base style and
 * the whole stack. The collected text must be flushed before that change, because it belongs to
 * the old style. A rejected tag leaves the stack alone, so its characters pass through as text.
 */
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Parses the rich-text markup of <see cref="Text"/>: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>,
/// <c>&lt;color=name|#rrggbb|#rrggbbaa&gt;</c> and <c>&lt;size=n&gt;</c>, nested. A closing tag must close the
/// innermost open tag; anything that is not a well-formed tag in that position (unknown names, bad values,
/// stray closing tags, a lone '&lt;') stays in the text as written. Tags left open apply to the end.
/// </summary>
public static class RichText
{
    private enum TagKind { Bold, Italic, Color, Size }

    /// <summary>
    /// The color counts only for Color tags and the size only for Size tags; otherwise they hold
    /// defaults that StyleOf does not read.
    /// </summary>
    private readonly record struct OpenTag(TagKind kind, Color color, float size);

    private static readonly Dictionary<string, Color> namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffff), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000ff),
        ["brown"] = Hex(0xa52a2a), ["cyan"] = Hex(0x00ffff), ["darkblue"] = Hex(0x0000a0),
        ["fuchsia"] = Hex(0xff00ff), ["green"] = Hex(0x008000), ["grey"] = Hex(0x808080),
        ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xadd8e6), ["lime"] = Hex(0x00ff00),
        ["magenta"] = Hex(0xff00ff), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080),
        ["olive"] = Hex(0x808000), ["orange"] = Hex(0xffa500), ["purple"] = Hex(0x800080),
        ["red"] = Hex(0xff0000), ["silver"] = Hex(0xc0c0c0), ["teal"] = Hex(0x008080),
        ["white"] = Hex(0xffffff), ["yellow"] = Hex(0xffff00),
    };

    /// <summary>Splits <paramref name="markup"/> into styled spans, appending them to <paramref name="spans"/>.</summary>
    public static void Parse(string markup, FontStyle baseStyle, Color baseColor, float baseSize, List<RichTextSpan> spans)
    {
        var stack = new List<OpenTag>();
        var pending = new StringBuilder();
        var current = new RichTextSpan("", baseStyle, baseColor, baseSize);
        int i = 0;
        while (i < markup.Length)
        {
            // When this fails, tagEnd is ignored and just the '<' is taken as text, so the scan
            // can still find a real tag one or more characters later.
            if (markup[i] == '<' && TryReadTag(markup, i, stack, out int tagEnd))
            {
                Flush(pending, current, spans);
                current = StyleOf(stack, baseStyle, baseColor, baseSize);
                i = tagEnd;
                continue;
            }
            pending.Append(markup[i]);
            i++;
        }
        Flush(pending, current, spans);
    }

    /// <summary>The text with every well-formed tag removed (what the user reads).</summary>
    public static string StripTags(string markup)
    {
        var spans = new List<RichTextSpan>();
        // Going through Parse keeps this in agreement with what is drawn. The style arguments only
        // fill the spans and have no effect on which characters are kept.
        Parse(markup, FontStyle.Normal, Color.white, 0, spans);
        return string.Concat(spans.Select(span => span.text));
    }

    /// <summary>Reads a named colour or a #rrggbb / #rrggbbaa value as the colour tag accepts it.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        if (namedColors.TryGetValue(value, out color))
            return true;
        color = default;
        if (value.Length is not (7 or 9) || value[0] != '#')
            return false;
        // The length check leaves six or eight digits, so the value fits in 32 bits.
        // AllowHexSpecifier on its own refuses signs and spaces.
        if (!uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
            return false;
        // Six digits mean an opaque colour: #ff8000 is read as 0xff8000 and becomes 0xff8000ff, so
        // the unpacking below serves both lengths.
        if (value.Length == 7)
            bits = (bits << 8) | 0xff;
        color = new Color((bits >> 24) / 255f, ((bits >> 16) & 0xff) / 255f, ((bits >> 8) & 0xff) / 255f, (bits & 0xff) / 255f);
        return true;
    }

    /// <summary>
    /// Changes the stack only when it returns true. The end index is set past the '&gt;' before the
    /// tag is checked, so it means something only on success.
    /// </summary>
    private static bool TryReadTag(string markup, int start, List<OpenTag> stack, out int end)
    {
        end = start;
        int close = markup.IndexOf('>', start + 1);
        if (close < 0)
            return false;
        string body = markup.Substring(start + 1, close - start - 1);
        // Another '<' before the '>' means this one is a lone character; the later one gets its
        // own try.
        if (body.Contains('<'))
            return false;
        end = close + 1;
        if (body.StartsWith('/'))
            return TryCloseTag(body[1..], stack);
        if (!TryOpenTag(body, out OpenTag tag))
            return false;
        stack.Add(tag);
        return true;
    }

    private static bool TryCloseTag(string name, List<OpenTag> stack)
    {
        // Only the top of the stack may be closed, so closing bold while an italic tag inside it
        // is still open fails and the closing tag stays visible.
        if (stack.Count == 0 || !TryKindOf(name, out TagKind kind) || stack[^1].kind != kind)
            return false;
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    private static bool TryOpenTag(string body, out OpenTag tag)
    {
        tag = default;
        int equals = body.IndexOf('=');
        string name = equals < 0 ? body : body[..equals];
        if (!TryKindOf(name, out TagKind kind))
            return false;
        if (kind is TagKind.Bold or TagKind.Italic)
        {
            tag = new OpenTag(kind, default, 0);
            // Bold and italic take no value: a body of "b=1" is refused.
            return equals < 0;
        }
        if (equals < 0)
            return false;
        // Quotes around the value are optional, so "red" with or without them names the same
        // colour.
        string value = body[(equals + 1)..].Trim('"', '\'');
        if (kind == TagKind.Color)
        {
            if (!TryParseColor(value, out Color color))
                return false;
            tag = new OpenTag(kind, color, 0);
            return true;
        }
        // The invariant culture keeps '.' as the decimal point on every system. Zero and negative
        // sizes are refused.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || size <= 0)
            return false;
        tag = new OpenTag(kind, default, size);
        return true;
    }

    private static bool TryKindOf(string name, out TagKind kind)
    {
        switch (name.ToLowerInvariant())
        {
            case "b": kind = TagKind.Bold; return true;
            case "i": kind = TagKind.Italic; return true;
            case "color": kind = TagKind.Color; return true;
            case "size": kind = TagKind.Size; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>
    /// Rebuilds the style from the base each time, so closing a tag needs no undo. The stack runs
    /// from outermost to innermost, so the last colour or size wins: with size 10 inside size 20,
    /// text is 10 until the inner tag closes, then 20 again. Bold and italic only add to the base
    /// style.
    /// </summary>
    private static RichTextSpan StyleOf(List<OpenTag> stack, FontStyle baseStyle, Color baseColor, float baseSize)
    {
        bool bold = baseStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = baseStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        Color color = baseColor;
        float size = baseSize;
        foreach (OpenTag tag in stack)
        {
            switch (tag.kind)
            {
                case TagKind.Bold: bold = true; break;
                case TagKind.Italic: italic = true; break;
                case TagKind.Color: color = tag.color; break;
                case TagKind.Size: size = tag.size; break;
            }
        }
        FontStyle style = bold ? (italic ? FontStyle.BoldAndItalic : FontStyle.Bold) : (italic ? FontStyle.Italic : FontStyle.Normal);
        return new RichTextSpan("", style, color, size);
    }

    /// <summary>
    /// Adds no span when nothing was collected, so tags that follow each other directly leave no
    /// empty spans.
    /// </summary>
    private static void Flush(StringBuilder pending, RichTextSpan style, List<RichTextSpan> spans)
    {
        if (pending.Length == 0)
            return;
        spans.Add(style with { text = pending.ToString() });
        pending.Clear();
    }

    /// <summary>
    /// Expects the top byte to be zero, since red is not masked: 0xffa500 gives 255, 165 and 0,
    /// each divided by 255.
    /// </summary>
    private static Color Hex(uint rgb) =>
        new((rgb >> 16) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, 1f);
}
