/*
 * Checks the rich text markup parser: how it cuts a string into styled spans, which tags it
 * accepts and how it reads colours. The span tests go through the Parse helper, which fixes the
 * starting style, colour and size, while the others call StripTags or TryParseColor directly.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color baseColor = new(0.2f, 0.3f, 0.4f, 1f);

    /// <summary>
    /// Starts from normal style and size 20, the values that spans outside every tag must show.
    /// </summary>
    private static List<RichTextSpan> Parse(string markup)
    {
        var spans = new List<RichTextSpan>();
        RichText.Parse(markup, FontStyle.Normal, baseColor, 20, spans);
        return spans;
    }

    [Fact]
    public void Parse_NestedTags_StyleAccumulatesAndUnwinds()
    {
        List<RichTextSpan> spans = Parse("a<b>b<i>c<size=30>d</size></i>e</b>f");

        Assert.Equal(["a", "b", "c", "d", "e", "f"], spans.Select(s => s.text));
        // Italic inside bold combines with it, and each closing tag restores what held before its
        // opening: size returns to 20 after "d" and style to bold at "e".
        Assert.Equal(
            [FontStyle.Normal, FontStyle.Bold, FontStyle.BoldAndItalic, FontStyle.BoldAndItalic, FontStyle.Bold, FontStyle.Normal],
            spans.Select(s => s.style));
        Assert.Equal([20f, 20f, 20f, 30f, 20f, 20f], spans.Select(s => s.size));
    }

    /// <summary>
    /// A tag that is rejected stays visible, and so does a closing tag that matches no open one. A
    /// valid opening tag is removed even when it is never closed, as in "&lt;b&gt;open". In
    /// "&lt;&lt;b&gt;x&lt;/b&gt;" the first bracket is plain text and the second still starts a
    /// tag.
    /// </summary>
    [Theory]
    [InlineData("<u>x</u>", "<u>x</u>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b>open", "open")]
    [InlineData("x</b>", "x</b>")]
    [InlineData("<b>x</i></b>", "x</i>")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("<b=1>x", "<b=1>x")]
    [InlineData("<<b>x</b>", "<x")]
    [InlineData("trailing <", "trailing <")]
    [InlineData("<color>x</color>", "<color>x</color>")]
    public void StripTags_UnknownOrMalformedTags_StayAsText(string markup, string shown)
    {
        Assert.Equal(shown, RichText.StripTags(markup));
    }

    /// <summary>
    /// Names ignore case. Six hex digits give an alpha of 1, and with eight the last pair is the
    /// alpha: 80 is 128 / 255.
    /// </summary>
    [Theory]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("ORANGE", 1f, 165 / 255f, 0f, 1f)]
    [InlineData("grey", 128 / 255f, 128 / 255f, 128 / 255f, 1f)]
    [InlineData("#00ff80", 0f, 1f, 128 / 255f, 1f)]
    [InlineData("#ff000080", 1f, 0f, 0f, 128 / 255f)]
    public void TryParseColor_NamesAndHex(string value, float r, float g, float b, float a)
    {
        Assert.True(RichText.TryParseColor(value, out Color color));
        Assert.Equal(r, color.r, 5);
        Assert.Equal(g, color.g, 5);
        Assert.Equal(b, color.b, 5);
        Assert.Equal(a, color.a, 5);
    }

    [Fact]
    public void Parse_ColorTag_ReplacesColourUntilClosed()
    {
        List<RichTextSpan> spans = Parse("x<color=#0000ffff>y<color=red>z</color></color>w");

        // The inner colour replaces the outer one instead of blending with it, and the base colour
        // returns once both tags are closed.
        Assert.Equal(baseColor, spans[0].color);
        Assert.Equal(new Color(0, 0, 1, 1), spans[1].color);
        Assert.Equal(new Color(1, 0, 0, 1), spans[2].color);
        Assert.Equal(baseColor, spans[3].color);
    }

    [Fact]
    public void Parse_QuotedColourValue_Accepted()
    {
        Assert.Equal("ok", RichText.StripTags("<color=\"green\">ok</color>"));
    }
}
