/*
 * Builds a synthetic label grid in memory and saves it to a temporary file to time loading, then
 * times lookups against the volume in memory. The raw-grid baseline uses indices worked out
 * beforehand from the same points, so both lookup loops visit the same cells. The grid's origin
 * appears as literal offsets in the volume, the random points and the index formula, and these
 * must change together.
 */
using Bench.Harness;
using Trainer.Case;

namespace Bench.Case;

/// <summary>
/// The label volume at the torso's size (400 × 700 × 290 cells of 1 mm, nested ellipsoids): loading the file with
/// its digest and label checks beside reading its bytes, and label lookups at world points beside indexing the
/// raw grid.
/// </summary>
public sealed class LabelVolumeBenchmark : IBenchmark
{
    /// <summary>
    /// The product is 81,200,000 cells of one byte, which still fits an int index.
    /// </summary>
    const int Nx = 400, Ny = 700, Nz = 290;
    const int Lookups = 4096;

    public string Name => "case.label-volume";

    public IEnumerable<Figure> Run()
    {
        var cells = new byte[Nx * Ny * Nz];
        for (var k = 0; k < Nz; k++)
        for (var j = 0; j < Ny; j++)
        for (var i = 0; i < Nx; i++)
        {
            // Maps each index to -1 up to just under 1 across the grid, with index 200 of 400 at
            // 0, so one radius test describes an ellipsoid.
            double x = (i - Nx / 2.0) / (Nx / 2.0), y = (j - Ny / 2.0) / (Ny / 2.0), z = (k - Nz / 2.0) / (Nz / 2.0);
            var r = x * x + y * y + z * z;
            // Tested from the innermost shell outwards, as a small radius satisfies the later
            // tests too. The values must exist in the table below.
            cells[(k * Ny + j) * Nx + i] = (byte)(r < 0.2 ? 3 : r < 0.6 ? 2 : r < 1 ? 1 : 0);
        }
        LabelEntry[] table = [new(0, "Outside", 0, 0), new(1, "Skin", 1, 0), new(2, "Fat", 2, 0), new(3, "Liver", 4, 4)];
        var volume = new LabelVolume(Nx, Ny, Nz, (-200, -370, -165), (1, 1, 1), table, cells);
        var path = Path.Combine(Path.GetTempPath(), $"label-volume-bench-{Environment.ProcessId}.bytes");
        volume.Save(path);
        try
        {
            // The median of five runs after one warm-up, turned from microseconds into
            // milliseconds.
            var loadMs = Measure.MedianMicroseconds(() => LabelVolume.Load(path), runs: 5, warmup: 1) / 1000;
            var readMs = Measure.MedianMicroseconds(() => File.ReadAllBytes(path), runs: 5, warmup: 1) / 1000;
            yield return new Figure($"{Name} load {new FileInfo(path).Length / 1024} KiB file with digest and label checks, baseline read its bytes",
                loadMs, readMs, "ms");
        }
        finally { File.Delete(path); }

        // The fixed seed repeats the same points on every run.
        var random = new Random(7);
        var points = Enumerable.Range(0, Lookups)
            .Select(_ => (x: (float)(random.NextDouble() * 400 - 200), y: (float)(random.NextDouble() * 700 - 370), z: (float)(random.NextDouble() * 290 - 165)))
            .ToArray();
        // Adding the offsets makes the coordinates non-negative, so the cast rounds down to the
        // cell. The point (0, 0, 0) becomes cell (200, 370, 165), index 46,348,200.
        var indices = points.Select(p => ((int)(p.z + 165) * Ny + (int)(p.y + 370)) * Nx + (int)(p.x + 200)).ToArray();
        // Both loops add to this sum and it is printed in the figure's label, so the lookups
        // cannot be optimised away.
        var sum = 0;
        var lookupNs = Measure.MedianMicroseconds(() => { foreach (var p in points) sum += volume.LabelAt(p.x, p.y, p.z); }, runs: 21, warmup: 5) * 1000 / Lookups;
        var rawNs = Measure.MedianMicroseconds(() => { foreach (var n in indices) sum += cells[n]; }, runs: 21, warmup: 5) * 1000 / Lookups;
        yield return new Figure($"{Name} LabelAt at a world point, baseline index the raw grid (checksum {sum % 10})", lookupNs, rawNs, "ns");
    }
}
