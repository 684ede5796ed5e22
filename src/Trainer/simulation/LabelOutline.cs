using Engine;
using Trainer.Case;

namespace Trainer.Simulation;

/// <summary>
/// The outline of one label's region on the fan image: which fan pixels lie in that label of the case's label
/// grid, and which of them touch a pixel outside it.
/// </summary>
public sealed class LabelOutline
{
    private readonly int width;
    private readonly int height;
    private readonly byte[] inside;
    private readonly byte[] edge;
    private readonly Action<int> labelRow, edgeRow;
    private ScanGeometry geometry;
    private SliceView view = new();
    private LabelVolume? volume;
    private AnatomyMotionModel? motion;
    private int label;
    private int[] fanSampleIndex = [];

    public LabelOutline(int width, int height)
    {
        this.width = width;
        this.height = height;
        inside = new byte[width * height];
        edge = new byte[width * height];
        labelRow = LabelRow;
        edgeRow = EdgeRow;
    }

    public bool IsEdge(int pixel) => edge[pixel] != 0;

    public bool IsInside(int pixel) => inside[pixel] != 0;

    /// <summary>
    /// Marks the pixels of the label and its edge for the fan of this geometry and slice; with a motion model, where
    /// the label's tissue lies now.
    /// </summary>
    public void Compute(ScanGeometry fanGeometry, SliceView slice, LabelVolume labels, AnatomyMotionModel? anatomyMotion, int targetLabel,
        int[] insideFan)
    {
        geometry = fanGeometry;
        view = slice;
        volume = labels;
        motion = anatomyMotion;
        label = targetLabel;
        fanSampleIndex = insideFan;
        ScanlineWorkers.Shared.For(height, labelRow);
        ScanlineWorkers.Shared.For(height, edgeRow);
    }

    private void LabelRow(int py)
    {
        var halfWidth = geometry.HalfWidthMm;
        var near = geometry.NearEdgeMm;
        var z = near + (py + 0.5f) / height * (geometry.rangeMaxMm - near);
        for (var px = 0; px < width; px++)
        {
            var k = py * width + px;
            if (fanSampleIndex[k] < 0)
            {
                inside[k] = 0;
                continue;
            }
            var x = ((px + 0.5f) / width * 2 - 1) * halfWidth;
            var p = view.patientOrigin + view.patientPerX * x + view.patientPerZ * z;
            var here = motion != null ? motion.LabelAt(volume!, new Vector3(p.X, p.Y, p.Z)) : volume!.LabelAt(p.X, p.Y, p.Z);
            inside[k] = (byte)(here == label ? 1 : 0);
        }
    }

    private void EdgeRow(int py)
    {
        for (var px = 0; px < width; px++)
        {
            var k = py * width + px;
            edge[k] = (byte)(inside[k] != 0 && (Outside(px - 1, py) || Outside(px + 1, py) || Outside(px, py - 1) || Outside(px, py + 1)) ? 1 : 0);
        }
    }

    private bool Outside(int px, int py) =>
        (uint)px >= (uint)width || (uint)py >= (uint)height || inside[py * width + px] == 0;
}
