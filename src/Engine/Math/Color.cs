/*
 * Holds four float channels and offers arithmetic, interpolation, HSV conversion, gamma conversion
 * through Mathf, and text output. Constructors and operators do not clamp, so results may leave
 * [0, 1]; HSVToRGB clamps its channels when hdr is false. Implicit conversions to and from Vector4
 * copy the channels in r, g, b, a order, and == borrows Vector4's comparison. Equals and
 * GetHashCode work on the float channels directly.
 */
using System.Globalization;

namespace Engine;

/// <summary>A linear RGBA colour with float components, normally in [0, 1].</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Not pure yellow: the channels are 255, 235 and 4 divided by 255, whereas the name "yellow"
    /// in ColorUtility gives 255, 255, 0.
    /// </summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Transparent black, the same value as default(Color).
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index(" + index + ")!"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index(" + index + ")!");
            }
        }
    }

    /// <summary>Perceived brightness with the Rec. 601 luma weights.</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    /// <summary>
    /// Leaves alpha out; a result above 1 marks a colour brighter than the normal range.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);
    /// <summary>
    /// Treats r, g and b as gamma-encoded and decodes them, so 0.5 becomes about 0.214; alpha
    /// passes through unchanged. The gamma property is the inverse.
    /// </summary>
    public readonly Color linear => new(Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);
    public readonly Color gamma => new(Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0 to 1 with t = 1.5 a channel becomes 1.5. Lerp clamps
    /// t first and so stops at the end colours.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Uses hdr, so a V above 1 is kept and not clamped.
    /// </summary>
    public static Color HSVToRGB(float H, float S, float V) => HSVToRGB(H, S, V, true);

    /// <summary>Colour from hue, saturation and value, each in [0, 1]; alpha is 1. Without hdr the result is clamped.</summary>
    public static Color HSVToRGB(float H, float S, float V, bool hdr)
    {
        // Without saturation the hue has no effect and the result is a grey of brightness V.
        if (S == 0f) return new Color(V, V, V, 1f);
        if (V == 0f) return black;
        var hueSector = H * 6f;
        // Floor, not a bare cast, so that a hue just below 0 lands in sector -1: H = -0.1 gives
        // -0.6, sector -1 and t = 0.4.
        var sector = (int)MathF.Floor(hueSector);
        var t = hueSector - sector;
        // Within a sector one channel stays at V, one at the low level p, and the third falls (q)
        // or rises (u) with t. H = 0.25 with S = V = 1 gives sector 1, t = 0.5 and the colour
        // (0.5, 1, 0).
        var p = V * (1f - S);
        var q = V * (1f - S * t);
        var u = V * (1f - S * (1f - t));
        // Sector 6 is H = 1, which wraps to red, and -1 wraps to the last sector. Hues further out
        // give black.
        var result = sector switch
        {
            0 or 6 => new Color(V, u, p),
            1 => new Color(q, V, p),
            2 => new Color(p, V, u),
            3 => new Color(p, q, V),
            4 => new Color(u, p, V),
            5 or -1 => new Color(V, p, q),
            _ => new Color(0f, 0f, 0f),
        };
        if (!hdr)
        {
            result.r = Mathf.Clamp01(result.r);
            result.g = Mathf.Clamp01(result.g);
            result.b = Mathf.Clamp01(result.b);
        }
        return result;
    }

    /// <summary>Hue, saturation and value in [0, 1] of a colour; alpha is ignored.</summary>
    public static void RGBToHSV(Color rgbColor, out float H, out float S, out float V)
    {
        // Picks the largest channel; the offset is its hue in sixths of the circle: red 0, green
        // 2, blue 4. Ties between red and green go to red, and a grey reaches the red branch too,
        // which gives it hue 0.
        if (rgbColor.b > rgbColor.g && rgbColor.b > rgbColor.r) ToHsv(4f, rgbColor.b, rgbColor.r, rgbColor.g, out H, out S, out V);
        else if (rgbColor.g > rgbColor.r) ToHsv(2f, rgbColor.g, rgbColor.b, rgbColor.r, out H, out S, out V);
        else ToHsv(0f, rgbColor.r, rgbColor.g, rgbColor.b, out H, out S, out V);
    }

    private static void ToHsv(float offset, float dominant, float first, float second, out float H, out float S, out float V)
    {
        V = dominant;
        // Black has no hue or saturation, and V is a divisor below.
        if (V == 0f)
        {
            S = 0f;
            H = 0f;
            return;
        }
        var smallest = MathF.Min(first, second);
        var range = V - smallest;
        if (range != 0f)
        {
            S = range / V;
            // The difference shifts the hue by at most one sixth either way from the dominant
            // channel. For (1, 0, 0.5) it is 0 - 0.5, so H is -0.5 before scaling.
            H = offset + (first - second) / range;
        }
        else
        {
            S = 0f;
            // A zero range means the channels are equal, so the difference is 0 and H is just the
            // offset.
            H = offset + (first - second);
        }
        H /= 6f;
        // Hues on the blue side of red come out negative; -0.5 / 6 wraps to about 0.917.
        if (H < 0f) H += 1f;
    }

    /// <summary>
    /// The operators treat alpha like the other channels, so scaling a colour by 0.5 also halves
    /// its opacity.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;
    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Uses float.Equals, under which NaN equals NaN, so a colour holding NaN can still be found as
    /// a dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // The other ToString overloads end here. With no format and no provider the text does not
        // depend on the current culture: RGBA(1.000, 0.500, 0.000, 1.000).
        format = string.IsNullOrEmpty(format) ? "F3" : format;
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"RGBA({r.ToString(format, formatProvider)}, {g.ToString(format, formatProvider)}, {b.ToString(format, formatProvider)}, {a.ToString(format, formatProvider)})";
    }
}
