/*
 * Tests the simulator's control logic on the rig from RigFixture: shadow lookup, when an update
 * runs or is skipped, and how modes, labels and case data change its state. Shadow tests write a
 * small transmission image straight into the simulator and query it without stepping. Update tests
 * move the probe, step the host and read probePosition, which takes the new position only when an
 * update really ran.
 */
using Engine;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

public class UltrasoundSimulatorTests : RigFixture
{
    /// <summary>A 4 × 3 transmission image, everything lit except one cell.</summary>
    private void DarkenOnly(int column, int row)
    {
        // Indexed by column (scanline) first and row (depth) second. The tiny size makes each cell
        // wide enough to aim at by angle and depth.
        var image = new float[4, 3];
        for (var c = 0; c < 4; c++)
        for (var r = 0; r < 3; r++)
            image[c, r] = c == column && r == row ? 0f : 100f;
        simulator.transmission = image;
        simulator.computeTransmission = true;
    }

    /// <summary>
    /// The column is the angle's share of the 90° fan times 4 and the row the depth's share of 10
    /// to 160 mm times 3, both truncated. For 10° and 85 mm: 55 / 90 * 4 = 2.4 gives column 2, and
    /// 75 / 150 * 3 = 1.5 gives row 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 2, 0)]          // centre line at RangeMin: column trunc(C / 2), row 0
    [InlineData(0f, 160f, 2, 2)]         // far arc: one past the last row reads the last row
    [InlineData(-45f, 10f, 0, 0)]        // left edge: column 0
    [InlineData(45f, 10f, 3, 0)]         // right edge: one past the last column reads the last column
    [InlineData(45f, 160f, 3, 2)]
    [InlineData(10f, 85f, 2, 1)]
    public void IsInShadow_ReadsTheCellOfThePoint(float angleDegrees, float depth, int column, int row)
    {
        DarkenOnly(column, row);
        var radians = angleDegrees * Mathf.Deg2Rad;
        var point = new Vector3(depth * Mathf.Sin(radians), 0f, depth * Mathf.Cos(radians));

        Assert.True(simulator.IsInShadow(point));
        // Darkens a different cell, wrapping round at the ends, so (3, 2) becomes (0, 0). The
        // point must now be lit, which proves that the first answer came from its own cell.
        DarkenOnly((column + 1) % 4, (row + 1) % 3);
        Assert.False(simulator.IsInShadow(point));
    }

    [Fact]
    public void IsInShadow_WithoutComputeTransmission_LogsAndStillAnswers()
    {
        DarkenOnly(2, 0);
        // Has to follow DarkenOnly, which turns the setting on.
        simulator.computeTransmission = false;

        var answer = simulator.IsInShadow(new Vector3(0f, 0f, 10f));

        // The error is only logged; the answer still comes from the transmission image that is
        // present.
        Assert.True(answer);
        Assert.True(host.context.log.Contains("'IsInShadow' method can be used only when 'computeTransmission' is 'true'", LogType.Error));
    }

    /// <summary>
    /// The two moves enclose the threshold: a millionth of a unit is ignored, a thousandth triggers
    /// an update.
    /// </summary>
    [Fact]
    public void Update_MoveBelowThreshold_StaysIdle()
    {
        var stored = simulator.probePosition;
        probe.transform.position = new Vector3(1e-6f, 0f, 0f);
        host.Step();
        Assert.Equal(stored, simulator.probePosition);

        probe.transform.position = new Vector3(1e-3f, 0f, 0f);
        host.Step();
        Assert.Equal(new Vector3(1e-3f, 0f, 0f), simulator.probePosition);
    }

    /// <summary>
    /// Each flag alone must force an update although the move is too small to cause one. The tiny
    /// offset serves as a marker: it reaches probePosition only if the update ran.
    /// </summary>
    [Theory]
    [InlineData("dirty")]
    [InlineData("needle")]
    [InlineData("borders")]
    public void Update_SmallMoveWithForcingFlag_Runs(string flag)
    {
        switch (flag)
        {
            case "dirty": simulator.IsDirty = true; break;
            case "needle": simulator.needle = true; break;
            default: simulator.OverlayBorders = true; break;
        }
        probe.transform.position = new Vector3(1e-6f, 0f, 0f);

        host.Step();

        Assert.Equal(new Vector3(1e-6f, 0f, 0f), simulator.probePosition);
        Assert.False(simulator.IsDirty);
    }

    /// <summary>
    /// Both the dirty flag and the 5 mm move would normally trigger an update. Gyro steering must
    /// stop it before the position is stored or the flag cleared, so the request stays pending.
    /// </summary>
    [Fact]
    public void Update_GyroSteering_StopsAndStaysDirty()
    {
        var steering = new GameObject("Gyro Controller").AddComponent<GyroController>();
        steering.useGyroBasedProbeControl = true;
        simulator.visualizerRef = steering;
        simulator.IsDirty = true;
        probe.transform.position = new Vector3(5f, 0f, 0f);

        host.Step();

        Assert.True(simulator.IsDirty);
        Assert.Equal(Vector3.zero, simulator.probePosition);
    }

    /// <summary>
    /// A phantom case changes what the Ultrasound mode means for the slicer, so isPhantom has to be
    /// set before the mode is chosen.
    /// </summary>
    [Fact]
    public void SetSimulationMode_UltrasoundOnPhantom_SlicerInverted()
    {
        simulator.ctData!.isPhantom = true;

        simulator.SetSimulationMode(SimulationMode.Ultrasound);

        Assert.Equal(SlicingMode.Inverted, rig.slicer.slicingMode);
    }

    [Fact]
    public void SetSimulationModeAsInt_UnknownValue_ChangesNothing()
    {
        // Starts from Colors so that a silent fall back to some other mode would be noticed.
        simulator.SetSimulationMode(SimulationMode.Colors);

        simulator.SetSimulationModeAsInt(5);

        Assert.Equal(SlicingMode.Colors, rig.slicer.slicingMode);
        Assert.Equal(SimulationMode.Colors, simulator.simulationMode);
    }

    [Fact]
    public void HighlightLabel_SetsTargetAndOverlay()
    {
        simulator.IsDirty = false;

        simulator.HighlightLabel(3);
        Assert.Equal(3, simulator.targetLabel);
        Assert.True(simulator.OverlayBorders);
        Assert.True(simulator.IsDirty);

        // A negative label switches the border overlay off again.
        simulator.HighlightLabel(-1);
        Assert.False(simulator.OverlayBorders);
    }

    [Fact]
    public void SetCtData_MarksDirtyAndKeepsSlicerMode()
    {
        // Sets a mode and clears the flag first, so the checks below can tell a kept mode and a
        // newly raised flag from what was there before.
        simulator.SetSimulationMode(SimulationMode.Colors);
        simulator.IsDirty = false;
        var other = new GameObject("Other Case").AddComponent<Trainer.Case.CtData>();

        simulator.SetCtData(other);

        Assert.Same(other, simulator.ctData);
        Assert.True(simulator.IsDirty);
        Assert.Equal(SlicingMode.Colors, rig.slicer.slicingMode);
    }

    [Fact]
    public void SetBeamVisible_HidesTheSector()
    {
        // Only the renderer of the sector is checked; hiding the beam is a matter of display.
        simulator.SetBeamVisible(false);

        Assert.False(simulator.sonogramObject!.GetComponent<Renderer>()!.enabled);
    }

    /// <summary>
    /// Smallest possible steering source: a component, so that it can be attached to a scene
    /// object, whose flag the test sets directly.
    /// </summary>
    private sealed class GyroController : MonoBehaviour, IGyroSteering
    {
        public bool useGyroBasedProbeControl { get; set; }
    }
}
