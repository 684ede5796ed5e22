using AnatomyBuilder.Geometry;
using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace AnatomyBuilder.Output;

/// <summary>
/// The frames of the "How to scan" video, rendered with the trainer's own B-mode synthesis: the probe slides
/// along the body from a view and back, then rocks in its plane, while a front view of the patient shows where it
/// is. Written as "tutorial/frame-NNNN.png" (<see cref="FrameWidth"/> × <see cref="FrameHeight"/>, <see cref="FramesPerSecond"/>
/// per second); scripts/setup.sh encodes them into the video with ffmpeg.
/// </summary>
public static class TutorialVideoFrames
{
    public const string Folder = "tutorial";
    public const string StartView = "Liver";
    public const int FrameWidth = 640, FrameHeight = 360, FramesPerSecond = 20, FrameCount = 100;
    const double SlideMm = 35, RockDegrees = 18;
    const int BodyPanelWidth = 260;
    static readonly Color32 Background = new(11, 22, 38, 255), Body = new(52, 74, 102, 255), Probe = new(22, 179, 165, 255);

    /// <summary>
    /// The clips of the guided tutorial modules' video steps: frame folder (encoded into folder + ".mp4") and the
    /// view the probe moves about.
    /// </summary>
    public static readonly (string folder, string view)[] ModuleClips =
    [
        ("tutorial-abdominal", "Right Kidney Long Axis"),
        ("tutorial-fast", "FAST RUQ"),
    ];

    public static IReadOnlyList<string> Render(CaseBuilder.BuiltCase torso, string outputDir, string startView = StartView, string folder = Folder)
    {
        var start = torso.views.FirstOrDefault(v => v.view.name == startView) ?? torso.views[0];
        var dir = Path.Combine(outputDir, folder);
        Directory.CreateDirectory(dir);
        var geometry = start.view.Geometry;
        var synthesizer = new BModeSynthesizer(192, 384, GamePictures.Width, GamePictures.Height);
        var front = FrontView(torso.volume, out var toPanel);
        var written = new List<string>();
        for (int f = 0; f < FrameCount; f++)
        {
            var (origin, forward) = Pose(torso.volume, start, f);
            synthesizer.Synthesize(GamePictures.Slice(torso.volume, origin, start.right, forward, geometry), geometry, new BModeSettings());
            var pixels = (Color32[])front.Clone();
            DrawProbe(pixels, toPanel(origin), start.right);
            DrawFan(pixels, synthesizer.fanImage);
            var path = Path.Combine(dir, $"frame-{f + 1:D4}.png");
            var texture = new Texture2D(FrameWidth, FrameHeight);
            texture.SetPixels32(pixels);
            File.WriteAllBytes(path, texture.EncodeToPNG());
            written.Add(path);
        }
        return written;
    }

    /// <summary>
    /// The probe at frame <paramref name="f"/>: the first half slides it head-to-feet and back (kept on the skin),
    /// the second half rocks the beam towards the head and the feet.
    /// </summary>
    static (Vec3 origin, Vec3 forward) Pose(LabelVolume volume, BookmarkPose start, int f)
    {
        double t = f / (FrameCount / 2.0);
        if (t < 1)
        {
            var shifted = start.position + Vec3.UnitY * (SlideMm * Math.Sin(2 * Math.PI * t));
            return (OnSkin(volume, shifted, start.forward), start.forward);
        }
        double angle = RockDegrees * Math.PI / 180 * Math.Sin(2 * Math.PI * (t - 1));
        var beam = (start.forward * Math.Cos(angle) + start.up * Math.Sin(angle)).Normalized;
        return (start.position, beam);
    }

    /// <summary>Moves a probe position along its beam to the first point inside the body.</summary>
    static Vec3 OnSkin(LabelVolume volume, Vec3 position, Vec3 forward)
    {
        var p = position - forward * 30;
        for (int step = 0; step < 120 && volume.LabelAt((float)p.x, (float)p.y, (float)p.z) == 0; step++) p += forward * 0.5;
        return p;
    }

    /// <summary>The patient seen from the front (any tissue along the depth), head at the top, in the left panel.</summary>
    static Color32[] FrontView(LabelVolume volume, out Func<Vec3, (int x, int y)> toPanel)
    {
        var pixels = new Color32[FrameWidth * FrameHeight];
        Array.Fill(pixels, Background);
        double widthMm = volume.sizeX * volume.spacingXMm, heightMm = volume.sizeY * volume.spacingYMm;
        double scale = Math.Min((BodyPanelWidth - 20) / widthMm, (FrameHeight - 20) / heightMm);
        double left = (BodyPanelWidth - widthMm * scale) / 2, bottom = (FrameHeight - heightMm * scale) / 2;
        // The patient faces the viewer: the patient's right (+x) is on the screen's left.
        toPanel = p => ((int)(left + (volume.originXMm + widthMm - p.x) * scale), (int)(bottom + (p.y - volume.originYMm) * scale));
        for (int i = 0; i < volume.sizeX; i++)
        for (int j = 0; j < volume.sizeY; j++)
        {
            bool inside = false;
            for (int k = 0; k < volume.sizeZ && !inside; k++) inside = volume.LabelAtCell(i, j, k) != 0;
            if (!inside) continue;
            int x0 = (int)(left + (volume.sizeX - 1 - i) * volume.spacingXMm * scale), y0 = (int)(bottom + j * volume.spacingYMm * scale);
            int x1 = (int)(left + (volume.sizeX - i) * volume.spacingXMm * scale), y1 = (int)(bottom + (j + 1) * volume.spacingYMm * scale);
            for (int y = y0; y <= y1 && y < FrameHeight; y++)
            for (int x = x0; x <= x1 && x < BodyPanelWidth; x++)
                pixels[y * FrameWidth + x] = Body;
        }
        return pixels;
    }

    /// <summary>The probe's footprint: a bar along its lateral axis, seen from the front.</summary>
    static void DrawProbe(Color32[] pixels, (int x, int y) at, Vec3 right)
    {
        double dx = -right.x, dy = right.y, length = Math.Max(1e-6, Math.Sqrt(dx * dx + dy * dy));
        dx /= length;
        dy /= length;
        for (int s = -12; s <= 12; s++)
        for (int w = -3; w <= 3; w++)
        {
            int x = at.x + (int)Math.Round(dx * s - dy * w), y = at.y + (int)Math.Round(dy * s + dx * w);
            if (x >= 0 && x < BodyPanelWidth && y >= 0 && y < FrameHeight) pixels[y * FrameWidth + x] = Probe;
        }
    }

    /// <summary>The grey fan in the right part of the frame, near edge at the top as on a scanner.</summary>
    static void DrawFan(Color32[] pixels, byte[] fan)
    {
        int left = BodyPanelWidth + (FrameWidth - BodyPanelWidth - GamePictures.Width) / 2;
        int top = (FrameHeight - GamePictures.Height) / 2;
        for (int row = 0; row < GamePictures.Height; row++)
        for (int column = 0; column < GamePictures.Width; column++)
        {
            var g = fan[row * GamePictures.Width + column];
            if (g == 0) continue;
            pixels[(FrameHeight - 1 - (top + row)) * FrameWidth + left + column] = new Color32(g, g, g, 255);
        }
    }
}
