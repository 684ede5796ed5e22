/*
 * Checks the ffmpeg-backed decoder against a small clip that the test generates with the ffmpeg
 * program, so no video has to be stored beside the tests. One test reads the clip to its end and
 * rewinds it; the two others open a missing file and a text file and expect false plus a readable
 * reason in error. Files go into a temporary folder that the test instance creates and Dispose
 * deletes.
 */
using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace Desktop.Tests;

public sealed class FfmpegVideoDecoderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("video-").FullName;

    /// <summary>A lossless 64 × 48 video, 10 frames at 10 per second: blue top half, red bottom half.</summary>
    private string MakeVideo()
    {
        var path = Path.Combine(folder, "halves.mkv");
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var arg in (string[])["-v", "error", "-f", "lavfi", "-i",
                     "color=c=red:s=64x48:r=10:d=1,drawbox=x=0:y=0:w=64:h=24:color=blue:t=fill", "-c:v", "ffv1", "-pix_fmt", "bgr0", path])
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Standard error is drained before the wait, since ffmpeg would block on a full pipe and
        // WaitForExit would then never return. The text doubles as the assertion message.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        return path;
    }

    [FfmpegFact]
    public void ReadFrame_Video_GivesEveryFrameBottomRowFirstThenRewinds()
    {
        using var host = Host.CreateHeadless();
        using var decoder = new FfmpegVideoDecoder();
        Assert.True(decoder.Open(MakeVideo()), decoder.error);
        Assert.Equal((64, 48, 10.0), (decoder.width, decoder.height, decoder.frameRate));
        var pixels = new Color32[64 * 48];
        var frames = 0;
        while (decoder.ReadFrame(pixels))
        {
            frames++;
            // Rows run from the bottom up: index 0 is the bottom-left pixel, in the red half, and
            // 47 * 64 + 63 = 3071 is the top-right one, in the blue half.
            AssertNear(new Color32(255, 0, 0, 255), pixels[0]);
            AssertNear(new Color32(0, 0, 255, 255), pixels[47 * 64 + 63]);
        }
        Assert.Equal(10, frames);
        Assert.Null(decoder.error);
        // The clip has run out here, so a successful read shows that Rewind starts it again.
        decoder.Rewind();
        Assert.True(decoder.ReadFrame(pixels));
    }

    [FfmpegFact]
    public void Open_MissingFile_FailsWithTheReason()
    {
        using var decoder = new FfmpegVideoDecoder();
        Assert.False(decoder.Open(Path.Combine(folder, "none.mp4")));
        Assert.Contains("does not exist", decoder.error);
        // After a failed Open, ReadFrame must return false rather than throw.
        Assert.False(decoder.ReadFrame(new Color32[4]));
    }

    [FfmpegFact]
    public void Open_FileThatIsNoVideo_FailsWithTheReason()
    {
        var path = Path.Combine(folder, "notes.mp4");
        File.WriteAllText(path, "not a video");
        using var decoder = new FfmpegVideoDecoder();
        Assert.False(decoder.Open(path));
        Assert.Contains("cannot be read", decoder.error);
    }

    /// <summary>The test source is made in YUV, so primaries come back a few levels off.</summary>
    private static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= 6 && Math.Abs(expected.g - actual.g) <= 6
            && Math.Abs(expected.b - actual.b) <= 6 && actual.a == 255, $"expected about {expected}, got {actual}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
