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

    /// <summary>Spacing of the samples along a scanline.</summary>
    public double SampleMm => (pose.view.rangeMax - pose.view.rangeMin) / (double)samples;

    /// <summary>Lateral position (−1 at the probe's left edge … 1) of a scanline, as the synthesiser lays them out.</summary>
    public float Lateral(int line) => -1 + (2 * line + 1f) / lines;

    /// <summary>Where a sample lies in the imaging plane: across (mm, + the probe's right) and along the beam.</summary>
    public (double xMm, double zMm) Place(int line, int sample)
    {
        var (x, z) = pose.view.Geometry.PointAt(Lateral(line), (float)(pose.view.rangeMin + (sample + 0.5) * SampleMm));
        return (x, z);
    }

    /// <summary>The scanline and sample at a point of the imaging plane; false outside the image.</summary>
    public bool Find(double xMm, double zMm, out int line, out int sample)
    {
        line = sample = -1;
        if (!pose.view.Geometry.Locate((float)xMm, (float)zMm, out var lateral, out var depth)) return false;
        line = Math.Clamp((int)((lateral + 1) / 2 * lines), 0, lines - 1);
        sample = Math.Clamp((int)((depth - pose.view.rangeMin) / SampleMm), 0, samples - 1);
        return true;
    }

    public static ViewImage Render(LabelVolume volume, BookmarkPose pose)
    {
        var rendered = ViewImageCheck.Render(volume, pose);
        var image = new ViewImage(pose);
        Array.Copy(rendered.synthesizer.lineImage, image.grey, image.grey.Length);
        Array.Copy(rendered.labels, image.labels, image.labels.Length);
        return image;
    }
}
