using Engine;

namespace Trainer.Simulation;

public partial class UltrasoundSimulator
{
    /// <summary>The last B-mode frames (created with the first one).</summary>
    public CineLoop? cine;

    /// <summary>While frozen: how many frames back from the frozen one the sector shows.</summary>
    public int cineFramesAgo;

    /// <summary>The B-mode frame on the sector while frozen (the newest one while live); null before the first frame.</summary>
    public byte[]? ShownFrame => cine == null || cine.Count == 0 ? null : cine.Frame(isFrozen ? cineFramesAgo : 0);

    /// <summary>The scan geometry <see cref="ShownFrame"/> was formed with.</summary>
    public ScanGeometry ShownGeometry => cine == null || cine.Count == 0 ? Geometry : cine.GeometryOf(isFrozen ? cineFramesAgo : 0);

    /// <summary>Freezing keeps the image whatever the probe does; unfreezing returns to the live image at once.</summary>
    public void SetFrozen(bool frozen)
    {
        if (frozen == isFrozen) return;
        isFrozen = frozen;
        cineFramesAgo = 0;
        if (frozen) return;
        isDirty = true;
    }

    /// <summary>While frozen, shows the frame the given number of frames before the frozen one (clamped to the loop).</summary>
    public void ShowCineFrame(int framesAgo)
    {
        if (!isFrozen || cine == null || cine.Count == 0) return;
        cineFramesAgo = Math.Clamp(framesAgo, 0, cine.Count - 1);
        ShowFanImage(cine.Frame(cineFramesAgo), null);
    }

    private void RecordCineFrame(byte[] fan, ScanGeometry geometry)
    {
        cine ??= new CineLoop(fan.Length);
        cine.Push(fan, geometry);
    }
}
