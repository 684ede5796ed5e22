/*
 * Pins colour arithmetic to known values: HSV conversion both ways, HTML colour text in and out,
 * Color32 conversion, and the operators. The cases also fix the edges, such as rounding of halves,
 * clamping, and what a failed parse leaves in its out parameter.
 */
using Engine;

namespace Engine.Tests.Math;

public class ColorTests
{
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 1)]
    [InlineData(0, 1, 0, 1f / 3f, 1, 1)]
    [InlineData(0, 0, 1, 2f / 3f, 1, 1)]
    [InlineData(0.5f, 0.5f, 0.5f, 0, 0, 0.5f)]
    [InlineData(1, 0, 1, 5f / 6f, 1, 1)]
    [InlineData(0.5f, 0.25f, 0, 1f / 12f, 1, 0.5f)]
    public void HsvRoundTrip(float r, float g, float b, float h, float s, float v)
    {
        // Hue is a fraction of a full turn. For (0.5, 0.25, 0) the channel spread is 0.5, so hue
        // is 0.25 / 0.5 / 6 = 1/12; grey has no spread and gets hue and saturation 0.
        Color.RGBToHSV(new Color(r, g, b), out var hh, out var ss, out var vv);
        MathAssert.Near(h, hh);
        MathAssert.Near(s, ss);
        MathAssert.Near(v, vv);
        var back = Color.HSVToRGB(h, s, v);
        MathAssert.Near(new Vector3(r, g, b), new Vector3(back.r, back.g, back.b));
        Assert.Equal(1f, back.a);
    }

    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("#f00", 255, 0, 0, 255)]
    [InlineData("#0F08", 0, 255, 0, 136)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("Lightblue", 173, 216, 230, 255)]
    public void TryParseHtmlString_ParsesHexAndNames(string html, byte r, byte g, byte b, byte a)
    {
        // Short forms double each digit, so the 8 in #0F08 becomes 0x88 = 136; the capital in
        // Lightblue must not matter.
        Assert.True(ColorUtility.TryParseHtmlString(html, out var color));
        Assert.Equal(new Color32(r, g, b, a), (Color32)color);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("notacolour")]
    [InlineData("FF0000")]
    public void TryParseHtmlString_RejectsBadInput(string? html)
    {
        Assert.False(ColorUtility.TryParseHtmlString(html, out var color));
        Assert.Equal(Color.clear, color);
    }

    [Fact]
    public void ToHtmlString_IsUpperCaseHexWithoutHash()
    {
        // 0.5 × 255 = 127.5 rounds up to 0x80, and 0.25 × 255 = 63.75 rounds to 0x40.
        var c = new Color(1f, 0.5f, 0f, 0.25f);
        Assert.Equal("FF8000", ColorUtility.ToHtmlStringRGB(c));
        Assert.Equal("FF800040", ColorUtility.ToHtmlStringRGBA(c));
    }

    [Fact]
    public void Color32Conversion_ClampsAndRounds()
    {
        Color32 c = new Color(1.5f, -0.2f, 0.5f, 1f);
        Assert.Equal(new Color32(255, 0, 128, 255), c);
        Color back = new Color32(255, 0, 51, 255);
        MathAssert.Near(0.2f, back.b);
    }

    [Fact]
    public void LerpAndOperators()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.black, Color.white, 0.5f));
        // The factor is clamped to 1, so Lerp does not overshoot.
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 3f));
        // Multiplying by a number scales alpha as well.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.red * 0.5f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Color.red * Color.white);
        MathAssert.Near(0.587f, Color.green.grayscale);
    }

    [Fact]
    public void NamedColours_HaveUnityValues()
    {
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), Color.yellow);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Color.clear);
        Assert.Equal(Color.gray, Color.grey);
    }
}
