namespace Trainer.Simulation;

/// <summary>
/// The last frames of the B-mode image, kept in a ring of grey images allocated once, with the scan geometry
/// each was formed with, so that a frozen loop can be scrubbed back and measured.
/// </summary>
public sealed class CineLoop
{
    public const int DefaultCapacity = 100;

    private readonly byte[][] frames;
    private readonly ScanGeometry[] geometries;
    private int newest = -1;

    public CineLoop(int frameLength, int capacity = DefaultCapacity)
    {
        frames = new byte[capacity][];
        for (var i = 0; i < capacity; i++) frames[i] = new byte[frameLength];
        geometries = new ScanGeometry[capacity];
    }

    public int Capacity => frames.Length;

    /// <summary>Number of frames held, up to <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Copies a frame in as the newest; the oldest drops out once the ring is full.</summary>
    public void Push(byte[] image, ScanGeometry geometry)
    {
        newest = (newest + 1) % Capacity;
        Array.Copy(image, frames[newest], frames[newest].Length);
        geometries[newest] = geometry;
        Count = Math.Min(Count + 1, Capacity);
    }

    /// <summary>The frame pushed <paramref name="framesAgo"/> pushes before the newest (0: the newest).</summary>
    public byte[] Frame(int framesAgo) => frames[Slot(framesAgo)];

    public ScanGeometry GeometryOf(int framesAgo) => geometries[Slot(framesAgo)];

    public void Clear()
    {
        Count = 0;
        newest = -1;
    }

    private int Slot(int framesAgo)
    {
        if ((uint)framesAgo >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(framesAgo), framesAgo, $"the loop holds {Count} frames");
        return (newest - framesAgo + Capacity) % Capacity;
    }
}
