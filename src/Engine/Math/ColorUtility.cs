/*
 * Translates between colour text and Color, going through Color32 in both directions, so a channel
 * carries 8 bits. Parsing looks up a name when there is no leading '#'; otherwise it reads the
 * digits as one number and splits it by length. The writers produce digits without '#', which must
 * be put in front before the text can be parsed again.
 */
using System.Globalization;

namespace Engine;

/// <summary>Conversion between colours and HTML colour strings ("#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name).</summary>
public static class ColorUtility
{
    /// <summary>
    /// Lookup ignores case. "green" is the half-bright 0, 128, 0 here, and "lime" is the full green
    /// that Color.green stands for.
    /// </summary>
    private static readonly Dictionary<string, Color32> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color32(255, 0, 0, 255),
        ["cyan"] = new Color32(0, 255, 255, 255),
        ["blue"] = new Color32(0, 0, 255, 255),
        ["darkblue"] = new Color32(0, 0, 160, 255),
        ["lightblue"] = new Color32(173, 216, 230, 255),
        ["purple"] = new Color32(128, 0, 128, 255),
        ["yellow"] = new Color32(255, 255, 0, 255),
        ["lime"] = new Color32(0, 255, 0, 255),
        ["fuchsia"] = new Color32(255, 0, 255, 255),
        ["white"] = new Color32(255, 255, 255, 255),
        ["silver"] = new Color32(192, 192, 192, 255),
        ["grey"] = new Color32(128, 128, 128, 255),
        ["gray"] = new Color32(128, 128, 128, 255),
        ["black"] = new Color32(0, 0, 0, 255),
        ["orange"] = new Color32(255, 165, 0, 255),
        ["brown"] = new Color32(165, 42, 42, 255),
        ["maroon"] = new Color32(128, 0, 0, 255),
        ["green"] = new Color32(0, 128, 0, 255),
        ["olive"] = new Color32(128, 128, 0, 255),
        ["navy"] = new Color32(0, 0, 128, 255),
        ["teal"] = new Color32(0, 128, 128, 255),
        ["aqua"] = new Color32(0, 255, 255, 255),
        ["magenta"] = new Color32(255, 0, 255, 255),
    };

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; on failure color is clear and false is returned.</summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        // Set first so that each early return below leaves the documented failure value.
        color = Color.clear;
        if (string.IsNullOrEmpty(htmlString)) return false;
        // Hex digits without '#' are taken as a name and fail the lookup; surrounding spaces are
        // not trimmed.
        if (htmlString[0] != '#')
        {
            if (!NamedColors.TryGetValue(htmlString, out var named)) return false;
            color = named;
            return true;
        }
        var hex = htmlString.AsSpan(1);
        // At most 8 digits fit the 32 bits of a uint, and the length alone decides the layout
        // below.
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        // This style accepts hex digits only, so signs, spaces and a "0x" prefix are rejected.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return false;
        // Short forms widen each digit with Nibble; long forms shift a byte down and let the cast
        // drop the higher bits. "#F80" becomes 255, 136, 0 with alpha 255.
        Color32 parsed = hex.Length switch
        {
            3 => new Color32(Nibble(value, 2), Nibble(value, 1), Nibble(value, 0), 255),
            4 => new Color32(Nibble(value, 3), Nibble(value, 2), Nibble(value, 1), Nibble(value, 0)),
            6 => new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value, 255),
            _ => new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value),
        };
        color = parsed;
        return true;
    }

    /// <summary>Upper-case "RRGGBB" without a leading '#'.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        // X2 pads to two digits, so 10 is written as 0A and the length stays fixed.
        return FormattableString.Invariant($"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>Upper-case "RRGGBBAA" without a leading '#'.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return FormattableString.Invariant($"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }

    private static byte Nibble(uint value, int position)
    {
        // Position counts digits from the right, starting at 0.
        var n = (value >> (position * 4)) & 0xF;
        // Multiplying by 17 repeats the digit: A (10) becomes 170, which is AA. The largest
        // result, 15 * 17 = 255, still fits a byte.
        return (byte)(n * 17);
    }
}
