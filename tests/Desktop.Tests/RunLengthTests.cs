/*
 * Checks how a run's last frame follows from an optional frame count and from "end" and "wait"
 * lines read from an input. Runs is called with the current frame number and acts on lines that
 * have arrived, so the tests call it repeatedly with one frame until a line has taken effect.
 */
using Trainer.Desktop;

namespace Desktop.Tests;

public class RunLengthTests
{
    [Fact]
    public void WithoutInput_TheFrameCountIsTheLastFrame()
    {
        var length = new RunLength(3);
        Assert.True(length.Runs(3) && length.IsLast(3));
        Assert.False(length.Runs(4));
        Assert.True(new RunLength(null).Runs(1_000_000));
    }

    /// <summary>
    /// The count starts at the frame that sees the line: "end 5" seen at frame 10 gives 15, and
    /// "end 0" gives 10 itself. The malformed "end soon" before it is reported and skipped.
    /// </summary>
    [Theory]
    [InlineData(1000, "end 5", 15)]
    [InlineData(null, "end 0", 10)]
    public void AnEndLine_BringsTheLastFrameForwardFromTheFrameThatSeesIt(int? frames, string line, int expectedLast)
    {
        var errors = new StringWriter();
        var length = new RunLength(frames, new StringReader($"end soon\n{line}\n"), errors);
        while (length.LastFrame == frames) length.Runs(10);

        Assert.Equal(expectedLast, length.LastFrame);
        Assert.True(length.Runs(expectedLast) && length.IsLast(expectedLast));
        Assert.False(length.Runs(expectedLast + 1));
        Assert.Contains("Ignored the input line \"end soon\"", errors.ToString());
    }

    [Fact]
    public void AWaitLine_PrintsItsTagOnceTheFramesHavePassed()
    {
        var output = new StringWriter();
        var length = new RunLength(1000, new StringReader("wait 3 first\nwait 0 second\n"), output: output);
        // The second wait is due at once and prints while the first is still pending, so waits do
        // not queue. The first, seen at frame 10, is due at 13: silent at 12, printed at 13.
        var frame = 10;
        while (!output.ToString().Contains("waited second")) Assert.True(length.Runs(frame), "the run went on");

        Assert.DoesNotContain("waited first", output.ToString());
        Assert.True(length.Runs(frame + 2));
        Assert.DoesNotContain("waited first", output.ToString());
        Assert.True(length.Runs(frame + 3));
        Assert.Contains(RunLength.WaitedLog + "first", output.ToString());
        Assert.Equal(1000, length.LastFrame);
    }
}
