using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>The label the simulator reads at a scene point, on a grid whose cells differ in size per axis.</summary>
public class LabelIndexTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    /// <summary>4 × 3 × 2 cells of 1 × 10 × 2.5 mm from (−2, 0, 5) mm; each cell's label is 1 + its index.</summary>
    static UltrasoundSimulator SimulatorWithAnisotropicGrid()
    {
        var cells = new byte[4 * 3 * 2];
        for (var n = 0; n < cells.Length; n++) cells[n] = (byte)(n + 1);
        var simulator = new GameObject("Simulator").AddComponent<UltrasoundSimulator>();
        simulator.labelVolume = new LabelVolume(4, 3, 2, (-2f, 0f, 5f), (1f, 10f, 2.5f), [], cells);
        // As loading the grid sets them: the box it covers, and its x spacing as the one cell size.
        simulator.bounds = new Bounds(new Vector3(0f, 15f, 7.5f), new Vector3(4f, 30f, 5f));
        simulator.spacing = 1f;
        return simulator;
    }

    [Theory]
    [InlineData(-0.5f, 5f, 6f, 1 + 1)]
    [InlineData(1.9f, 25f, 6f, 1 + (0 * 3 + 2) * 4 + 3)]
    [InlineData(0.5f, 15f, 8.5f, 1 + (1 * 3 + 1) * 4 + 2)]
    [InlineData(-2.5f, 5f, 6f, 0)]
    [InlineData(0f, 31f, 6f, 0)]
    [InlineData(0f, 5f, 10.5f, 0)]
    public void GetLabelIndex_ReadsTheCellOfEachAxisAtItsOwnSpacing(float xMm, float yMm, float zMm, int expected) =>
        Assert.Equal(expected, SimulatorWithAnisotropicGrid().GetLabelIndex(new Vector3(xMm, yMm, zMm)));
}
