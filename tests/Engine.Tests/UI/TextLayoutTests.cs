/*
 * Checks how TextLayout breaks, measures and places text, using a fixed metric in place of a real
 * font so that expected numbers can be worked out by hand. Each test takes the base settings from
 * Settings, changes the option under test, and passes them with a string through Build. The result
 * is then read as lines, runs and preferred sizes. No host or canvas is needed, because the layout
 * is computed directly from its arguments.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Layout with the headless metric: at size 10 a character is 5 wide (5.5 bold), a line 12 high.</summary>
public class TextLayoutTests
{
    /// <summary>
    /// The base case wraps at the width and lets lines run past the height, so a test of
    /// truncation, overflow or best fit has to change the mode itself.
    /// </summary>
    private static TextGenerationSettings Settings(float width, float height, TextAnchor anchor = TextAnchor.UpperLeft) => new()
    {
        font = "Default",
        fontSize = 10,
        color = Color.black,
        richText = true,
        textAnchor = anchor,
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Overflow,
        lineSpacing = 1,
        generationExtents = new Vector2(width, height),
    };

    private static TextLayout Build(string text, TextGenerationSettings settings) =>
        TextLayout.Build(text, settings, HeadlessTextMetric.Measure);

    /// <summary>
    /// A line may fill the width exactly: 11 characters are 55 wide and stay whole at 55. Three
    /// bold characters take 16.5, so a fourth at 5 would pass 20 and moves down. A word too long
    /// for any line starts on a new one and is then cut every four characters.
    /// </summary>
    [Theory]
    [InlineData("hello world", 40, new[] { "hello", "world" })]
    [InlineData("hello world", 55, new[] { "hello world" })]
    [InlineData("aa bb", 12, new[] { "aa", "bb" })]
    [InlineData("abcdefghij", 20, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    [InlineData("<b>abc</b>defghij", 20, new[] { "abc", "defg", "hij" })]
    [InlineData("ab cdefghijkl", 20, new[] { "ab", "cdef", "ghij", "kl" })]
    [InlineData("one two three", 45, new[] { "one two", "three" })]
    public void Build_WordWrap_SplitsLinesAtSpaces(string text, float width, string[] expected)
    {
        TextLayout layout = Build(text, Settings(width, 100));

        Assert.Equal(expected, layout.lines.Select(line => line.plainText));
    }

    [Fact]
    public void Build_WrapPoint_DropsTheSpaceAndMeasuresLines()
    {
        TextLayout layout = Build("hello world", Settings(40, 100));

        Assert.Equal([25f, 25f], layout.lines.Select(line => line.width));
        Assert.Equal([0f, 12f], layout.lines.Select(line => line.top));
        Assert.Equal(25f, layout.preferredWidth);
        Assert.Equal(24f, layout.preferredHeight);
    }

    [Fact]
    public void Build_VeryLongWord_BreaksIntoFullLines()
    {
        TextLayout layout = Build(new string('x', 4000), Settings(100, 100));

        // 100 / 5 gives 20 characters a line, and 4000 / 20 gives 200 lines.
        Assert.Equal(200, layout.lines.Count);
        Assert.All(layout.lines, line => Assert.Equal(100f, line.width));
    }

    [Fact]
    public void Build_OverflowMode_KeepsOneLine()
    {
        TextGenerationSettings settings = Settings(10, 100);
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;

        TextLayout layout = Build("hello world", settings);

        Assert.Single(layout.lines);
        // All 11 characters stay on one line at 55, although the rectangle is 10 wide.
        Assert.Equal(55f, layout.preferredWidth);
    }

    [Fact]
    public void Build_BoldRun_UsesBoldAdvanceAndKeepsRunsApart()
    {
        TextLayout layout = Build("<b>ab</b>cd", Settings(100, 100));

        TextLine line = Assert.Single(layout.lines);
        Assert.Equal(2, line.runs.Count);
        // Two bold characters take 2 × 5.5 = 11, which is also where the normal run starts; its
        // own 10 brings the line to 21.
        Assert.Equal(("ab", FontStyle.Bold, 0f, 11f), (line.runs[0].text, line.runs[0].style, line.runs[0].x, line.runs[0].width));
        Assert.Equal(("cd", FontStyle.Normal, 11f, 10f), (line.runs[1].text, line.runs[1].style, line.runs[1].x, line.runs[1].width));
        Assert.Equal(21f, line.width);
    }

    [Fact]
    public void Build_SizeTag_RaisesTheLineHeight()
    {
        TextLayout layout = Build("a<size=20>b</size>", Settings(100, 100));

        // The tallest run sets the line height: size 20 doubles 12 to 24. The width adds 5 for the
        // first character and 10 for the second.
        Assert.Equal(24f, Assert.Single(layout.lines).height);
        Assert.Equal(15f, layout.preferredWidth);
    }

    /// <summary>
    /// The text is 10 wide and 12 high in a 100 by 100 rectangle, so the spare room is 90 and 88.
    /// Centring uses half of it, 45 and 44, and right or lower alignment all of it. The top is
    /// counted downwards from the upper edge.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 44f)]
    [InlineData(TextAnchor.LowerRight, 90f, 88f)]
    [InlineData(TextAnchor.UpperRight, 90f, 0f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 88f)]
    public void Build_Alignment_OffsetsLines(TextAnchor anchor, float x, float top)
    {
        TextLine line = Assert.Single(Build("ab", Settings(100, 100, anchor)).lines);

        Assert.Equal(x, line.x);
        Assert.Equal(top, line.top);
    }

    [Fact]
    public void Build_Truncate_DropsLinesBelowTheRectangle()
    {
        TextGenerationSettings settings = Settings(100, 30);
        settings.verticalOverflow = VerticalWrapMode.Truncate;

        TextLayout layout = Build("a\nb\nc", settings);

        Assert.Equal(["a", "b"], layout.lines.Select(line => line.plainText));
        // Two lines end at 24 and fit in 30, the third would end at 36. The preferred height still
        // counts the dropped line, so it tells how much room the whole text needs.
        Assert.Equal(36f, layout.preferredHeight);
    }

    [Fact]
    public void Build_LineSpacing_ScalesTheAdvance()
    {
        TextGenerationSettings settings = Settings(100, 100);
        settings.lineSpacing = 1.5f;

        TextLayout layout = Build("a\nb", settings);

        // The second line starts at 12 × 1.5 = 18.
        Assert.Equal([0f, 18f], layout.lines.Select(line => line.top));
    }

    /// <summary>
    /// At size s the ten characters are 5s wide and 1.2s high. A height of 20 allows 16 (19.2 high)
    /// but not 17 (20.4), and a width of 100 allows exactly 20. In the last case nothing fits, so
    /// the minimum of 10 is used.
    /// </summary>
    [Theory]
    [InlineData(100, 20, 16)]
    [InlineData(100, 100, 20)]
    [InlineData(10, 10, 10)]
    public void Build_BestFit_PicksTheLargestSizeThatFits(float width, float height, int expectedSize)
    {
        TextGenerationSettings settings = Settings(width, height);
        // Without wrapping the text cannot gain room by breaking, so the width limits the size
        // too.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.resizeTextForBestFit = true;
        settings.resizeTextMinSize = 10;
        settings.resizeTextMaxSize = 40;

        Assert.Equal(expectedSize, Build("abcdefghij", settings).fontSizeUsed);
    }

    [Fact]
    public void Build_RichTextOff_ShowsTagsLiterally()
    {
        TextGenerationSettings settings = Settings(1000, 100);
        settings.richText = false;

        Assert.Equal("<b>x</b>", Assert.Single(Build("<b>x</b>", settings).lines).plainText);
    }
}
