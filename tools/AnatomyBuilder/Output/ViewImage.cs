using Trainer.Case;
using Trainer.Simulation;

namespace AnatomyBuilder.Output;

/// <summary>
/// A view's B-mode image as the trainer synthesises it, with the tissue label under every scanline sample:
/// <see cref="grey"/> and <see cref="labels"/> hold <see cref="lines"/> scanlines (the probe's left edge first)
/// of <see cref="samples"/> samples (near to far), line-major.
/// </summary>
public sealed class ViewImage
{
    public const int Lines = 192, Samples = 384;

    public readonly BookmarkPose pose;
    public readonly int lines = Lines, samples = Samples;
    public readonly byte[] grey = new byte[Lines * Samples];
    public readonly byte[] labels = new byte[Lines * Samples];

    ViewImage(BookmarkPose pose) => this.pose = pose;

    /// <summary>Half-angle step and sample spacing of the scanlines, as the synthesiser lays them out.</summary>
    public (double angleStepRadians, double sampleMm) Spacing
    {
        get
        {
            var v = pose.view;
            return (v.fov * Math.PI / 180 / lines, (v.rangeMax - v.rangeMin) / (double)samples);
        }
    }

    /// <summary>Angle from the beam's axis (radians, negative on the probe's left) and depth (mm) of a sample.</summary>
    public (double angleRadians, double depthMm) Place(int line, int sample)
    {
        var (step, mm) = Spacing;
        return (-pose.view.fov * Math.PI / 360 + (line + 0.5) * step, pose.view.rangeMin + (sample + 0.5) * mm);
    }

    public static ViewImage Render(LabelVolume volume, BookmarkPose pose)
    {
        var image = new ViewImage(pose);
        var v = pose.view;
        var geometry = new ScanGeometry(v.fov, v.rangeMin, v.rangeMax);
        var synthesizer = new BModeSynthesizer(Lines, Samples, GamePictures.Width, GamePictures.Height);
        synthesizer.Synthesize(GamePictures.Slice(volume, pose.position, pose.right, pose.forward, geometry), geometry, new BModeSettings());
        Array.Copy(synthesizer.lineImage, image.grey, image.grey.Length);
        for (var l = 0; l < Lines; l++)
        for (var j = 0; j < Samples; j++)
        {
            var (angle, depth) = image.Place(l, j);
            var p = pose.position + (pose.forward * Math.Cos(angle) + pose.right * Math.Sin(angle)) * depth;
            image.labels[l * Samples + j] = (byte)volume.LabelAt((float)p.x, (float)p.y, (float)p.z);
        }
        return image;
    }
}
