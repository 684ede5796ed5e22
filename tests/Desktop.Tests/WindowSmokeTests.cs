/*
 * Runs the trainer as a separate process for a few frames, has it save a screenshot, and judges
 * the drawing from that image's pixels and, for text width, from the process output. Each test
 * checks the exit code before opening the image, so a crash is reported with the child's own error
 * text. Flat colours go through AssertColor, while blended, lit or antialiased spots get looser
 * channel comparisons or counts of pixels that pass a colour predicate.
 */
using Engine;
using Trainer.Desktop.Demo;

namespace Desktop.Tests;

/// <summary>The real window on a virtual X screen: the smoke scene is drawn and read back from a screenshot.</summary>
public sealed class WindowSmokeTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests do not share a folder, and Dispose
    /// removes the images even after a failed assertion.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("window-smoke-").FullName;

    [XvfbFact]
    public void SmokeScene_Screenshot_ShowsEveryKindOfDrawing()
    {
        var shot = Path.Combine(folder, "shots", "smoke.png");
        var result = TrainerProcess.Run(["--scene", DemoScenes.Smoke, "--frames", "4", "--screenshot", shot],
            screen.Environment(folder));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var image = new Screenshot(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        AssertColor(image.At(1200, 100), 13, 26, 77, "background");
        AssertColor(image.At(640, 360), 0, 255, 0, "inside of the cut sphere");
        var lit = image.At(358, 360);
        Assert.True(lit.r > 150 && lit.g < 80 && lit.b < 80, $"lit sphere {lit}");
        AssertColor(image.At(830, 290), 255, 0, 255, "render texture background on the quad");
        // Red is 13 in the bare background: more than 60 shows the square was drawn, and less than
        // 200 with blue still ahead shows the background through it.
        var veil = image.At(230, 220);
        Assert.True(veil.r is > 60 and < 200 && veil.b > veil.r, $"half-transparent square over the background {veil}");
        var veiledSphere = image.At(330, 290);
        Assert.True(veiledSphere.r > veiledSphere.g + 40 && veiledSphere.g > 60, $"red sphere seen through the square {veiledSphere}");
        // Two samples from one column: at y 625 both squares cover the pixel and red must win, at
        // y 580 only the blue one does.
        var overlap = image.At(810, 625);
        Assert.True(overlap.r > overlap.b + 20, $"the nearer red square blends over the farther blue one {overlap}");
        var farOnly = image.At(810, 580);
        Assert.True(farOnly.b > farOnly.r + 60, $"the blue square alone {farOnly}");
        AssertColor(image.At(400, 148), 255, 255, 0, "line");
        AssertColor(image.At(900, 148), 255, 255, 0, "line");
        AssertColor(image.At(1100, 148), 13, 26, 77, "beyond the line's end");
        var cube = image.At(905, 370);
        Assert.True(cube.r > 150 && cube.g > 150 && cube.b < 100, $"cube in the render texture {cube}");
        Assert.InRange(image.Count(SmokeScene.TitleRect, IsWhite), 400, 20_000);
        // The layout measures text as it is drawn: the title's ink ends where its measured advance ends.
        var measured = MeasuredWidth(result.Output);
        // The column index is inclusive, hence the + 1 below: with a title starting at x 40, ink
        // ending in column 299 is 260 pixels wide and passes for a measured width from 259 to 264.
        var inkRight = Enumerable.Range(0, 800).Last(x => image.Count(new Rect(x, 620, 1, 60), IsWhite) > 0);
        Assert.InRange(inkRight + 1 - SmokeScene.TitleRect.x, measured - 4, measured + 1);
        Assert.Equal(0, image.Count(new Rect(800, 620, 190, 60), IsWhite));
        Assert.Equal(200 * 60, image.Count(SmokeScene.MaskRect, IsWhite));
        Assert.Equal(0, image.Count(new Rect(960, 560, 300, 40), IsWhite));
        Assert.Equal(0, image.Count(new Rect(1210, 600, 60, 60), IsWhite));
        AssertColor(image.At(560, 60), 255, 140, 0, "button");
        Assert.InRange(image.Count(new Rect(600, 50, 80, 40), IsDark), 50, 3000);
        AssertColor(image.At(130, 130), 0, 255, 255, "filled quarter of the dial");
        AssertColor(image.At(70, 70), 13, 26, 77, "empty quarter of the dial");
        AssertColor(image.At(280, 100), 0, 255, 255, "filled quarter of the round dial");
        // Same quarter as the filled sample but 17 pixels further along both axes, so background
        // here shows that the fill is cut to a disc.
        AssertColor(image.At(297, 117), 13, 26, 77, "outside the round dial's disc, in its filled quarter");
        AssertColor(image.At(220, 40), 13, 26, 77, "empty quarter of the round dial");
    }

    [XvfbFact]
    public void MirroredCamera_InvertCulling_ShowsFrontFacesOnlyWhileSet()
    {
        var shot = Path.Combine(folder, "mirror.png");
        var result = TrainerProcess.Run(["--scene", DemoScenes.Mirror, "--frames", "4", "--screenshot", shot], screen.Environment(folder));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var image = new Screenshot(shot);
        AssertColor(image.At(320, 360), 0, 255, 0, "quad in the view that inverts culling");
        // Mirroring reverses the winding, so the quad's front counts as its back and is culled;
        // the left view shows it only because culling is inverted there.
        AssertColor(image.At(960, 360), 13, 26, 77, "culled back of the quad in the plain mirrored view");
        AssertColor(image.At(40, 40), 13, 26, 77, "background beside the quad");
    }

    [XvfbFact]
    public void ScaledCanvas_RichTextRuns_EndWhereTheNextBegins()
    {
        var shot = Path.Combine(folder, "scaled-text.png");
        var result = TrainerProcess.Run(["--scene", DemoScenes.ScaledText, "--frames", "4", "--screenshot", shot], screen.Environment(folder));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var image = new Screenshot(shot);
        var line = ScaledTextScene.LineRect;
        var scale = ScaledTextScene.CanvasScale;
        // Counts matching pixels in one screen column; x is already in pixels, while the line's
        // rectangle is in canvas units and needs the scale.
        int Ink(int x, Func<Color32, bool> ink) => image.Count(new Rect(x, line.y * scale, 1, line.height * scale), ink);
        var columns = Enumerable.Range(0, image.Width).ToArray();
        var lastWhite = columns.Last(x => Ink(x, IsWhite) > 0);
        // A difference of 4 leaves three columns between the runs that are neither colour;
        // overlapping runs would give a negative one.
        var firstRed = columns.First(x => Ink(x, IsRed) > 0);

        // The white run ends with "the " and the red one starts with "l": about a space's width lies between them.
        Assert.True(firstRed - lastWhite is >= 4 and <= 16, $"white ink ends at {lastWhite}, red ink starts at {firstRed}");
    }

    [XvfbFact]
    public void Headless_Screenshot_NeedsNoDisplay()
    {
        var shot = Path.Combine(folder, "headless.png");
        var environment = screen.Environment(folder);
        // The run must succeed without a display to connect to, yet the test is still skipped
        // where Xvfb is missing.
        environment["DISPLAY"] = null;
        var result = TrainerProcess.Run(["--headless", "--scene", DemoScenes.Smoke, "--frames", "2", "--screenshot", shot], environment);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var image = new Screenshot(shot);
        AssertColor(image.At(1200, 100), 13, 26, 77, "background of the headless screen");
    }

    private static float MeasuredWidth(string log)
    {
        // Single throws unless exactly one line has the marker. The 10 below is the marker's
        // length, so "measured: 512.5 x 60" yields 512.5 whatever the machine's culture.
        var line = log.Split('\n').Single(l => l.Contains("measured: "));
        var size = line[(line.IndexOf("measured: ", StringComparison.Ordinal) + 10)..].Split(" x ");
        return float.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool IsWhite(Color32 c) => c.r > 200 && c.g > 200 && c.b > 200;

    private static bool IsRed(Color32 c) => c.r > 150 && c.g < 90 && c.b < 90;

    /// <summary>
    /// The scene background (13, 26, 77) passes as dark too, so this only tells ink apart on a
    /// bright surface such as the button.
    /// </summary>
    private static bool IsDark(Color32 c) => c.r < 90 && c.g < 90 && c.b < 90;

    /// <summary>
    /// Allows 3 per channel, so an expected 255 accepts 252 and up; alpha is not compared.
    /// </summary>
    private static void AssertColor(Color32 actual, int r, int g, int b, string what)
    {
        const int tolerance = 3;
        Assert.True(Math.Abs(actual.r - r) <= tolerance && Math.Abs(actual.g - g) <= tolerance && Math.Abs(actual.b - b) <= tolerance,
            $"{what}: expected ({r}, {g}, {b}), got {actual}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
