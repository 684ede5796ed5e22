/*
 * Runs the trainer once on the virtual screen, has it save a screenshot of the tutorial scene, and
 * counts pixels by colour in two regions of that picture. The run goes through TrainerProcess.Run,
 * so the process has exited before the picture is read. The checks ask for minimum counts within a
 * colour tolerance, not for an exact image.
 */
using Engine;
using Trainer.App;

namespace Desktop.Tests;

/// <summary>The "How to scan" screen in the real window plays the video the build made with ffmpeg.</summary>
public sealed class VideoTutorialWindowTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("video-tutorial-").FullName;

    /// <summary>The video's left part (the patient seen from the front) and right part (the fan), y up.</summary>
    static readonly Rect BodyPanel = new(250, 185, 300, 430), FanPanel = new(600, 185, 430, 430);

    [XvfbFact]
    public void VideoScreen_ShowsThePatientTheProbeAndTheSonogram()
    {
        var video = Path.Combine(ContentLocator.Find(null)!, ContentLocator.GeneratedFolder, VideoTutorial.VideoFile);
        Assert.True(File.Exists(video), $"{video} is missing: scripts/setup.sh encodes it with ffmpeg");
        var shot = Path.Combine(folder, "video.png");
        var result = TrainerProcess.Run(["--scene", SceneNames.VideoTutorial, "--frames", "40", "--screenshot", shot],
            screen.Environment(folder));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}");
        var image = new Screenshot(shot);
        // BodyPanel covers 300 × 430 = 129,000 pixels, so the 40,000 required below are nearly a
        // third of it.
        int body = image.Count(BodyPanel, c => Near(c, 52, 74, 102));
        int probe = image.Count(BodyPanel, c => Near(c, 22, 179, 165));
        // Echoes are told by brightness and by red and blue lying at most 19 apart: (100, 100,
        // 110) counts, the probe's (22, 179, 165) does not.
        int echoes = image.Count(FanPanel, c => c.r > 90 && Math.Abs(c.r - c.b) < 20);
        Assert.True(body > 40_000, $"patient pixels {body}");
        Assert.True(probe > 50, $"probe pixels {probe}");
        Assert.True(echoes > 1_000, $"echo pixels {echoes}");
    }

    /// <summary>
    /// The bounds are strict, so a channel may be off by 13: for a target of 52, the values 39 to
    /// 65 pass.
    /// </summary>
    static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.r - r) < 14 && Math.Abs(c.g - g) < 14 && Math.Abs(c.b - b) < 14;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
