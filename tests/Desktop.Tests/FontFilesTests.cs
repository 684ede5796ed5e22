/*
 * Checks which font file is chosen for a face number and which characters are covered by default;
 * the installed paths are passed in as a lookup, so the choice does not depend on the machine's
 * own fonts.
 */
using Engine.Raylib;

namespace Desktop.Tests;

public class FontFilesTests
{
    private const string Noto = "/usr/share/fonts/truetype/noto/";
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/";

    /// <summary>
    /// Weight outranks family: face 1 takes DejaVu's bold although Noto's regular is installed, and
    /// face 3 settles for the regular file only when no bold one is there. With nothing installed
    /// the result is null.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { Noto + "NotoSans-Regular.ttf", DejaVu + "DejaVuSans.ttf" }, Noto + "NotoSans-Regular.ttf")]
    [InlineData(0, new[] { DejaVu + "DejaVuSans.ttf" }, DejaVu + "DejaVuSans.ttf")]
    [InlineData(1, new[] { DejaVu + "DejaVuSans-Bold.ttf", Noto + "NotoSans-Regular.ttf" }, DejaVu + "DejaVuSans-Bold.ttf")]
    [InlineData(3, new[] { Noto + "NotoSans-Bold.ttf", Noto + "NotoSans-Regular.ttf" }, Noto + "NotoSans-Bold.ttf")]
    [InlineData(3, new[] { Noto + "NotoSans-Regular.ttf" }, Noto + "NotoSans-Regular.ttf")]
    [InlineData(2, new[] { DejaVu + "DejaVuSans.ttf" }, DejaVu + "DejaVuSans.ttf")]
    [InlineData(2, new string[0], null)]
    public void Find_Face_PrefersNotoThenDejaVuThenASimplerFace(int face, string[] installed, string? expected) =>
        Assert.Equal(expected, FontFiles.Find(face, installed.Contains));

    [Fact]
    public void DefaultCodePoints_CoverLatinGreekAndTheSymbolsTheTextsUse()
    {
        var points = FontFiles.DefaultCodePoints();
        Assert.Equal(points.Length, points.Distinct().Count());
        foreach (var c in "AZaz09 ÄÖÜßéñçøÅ αβγΩ –—‘’“”…•€°±µ×→↑")
            Assert.Contains(c, points);
    }
}
