/*
 * Tests the probe's own rules on the rig supplied by RigFixture: which points count as inside its
 * view, how its range is limited, and which setters request a new image. Rebuilds are observed
 * through the simulator's IsDirty flag and the version of the sector mesh, so tests that depend on
 * a change clear the flag first.
 */
using Engine;

namespace Trainer.Tests.Simulation;

public class UltrasoundProbeTests : RigFixture
{
    [Theory]
    [InlineData(0f, 10f, 0f, 2f, true)]       // centre line at RangeMin
    [InlineData(0f, 9.99f, 0f, 2f, false)]    // centre line at RangeMin − 0.01
    [InlineData(0f, 160f, 0f, 2f, true)]      // far arc
    [InlineData(0f, 160.01f, 0f, 2f, false)]
    [InlineData(0f, 50f, 0.9f, 2f, true)]     // within half the thickness
    [InlineData(0f, 50f, 1.1f, 2f, false)]    // off the plane by more than half the thickness
    public void IsPointInProbeView_CentreLine(float x, float z, float y, float thickness, bool expected)
    {
        Assert.Equal(expected, probe.IsPointInProbeView(new Vector3(x, y, z), thickness));
    }

    /// <summary>
    /// At 80 mm, well inside the range, and exactly on the plane, only the angle decides. The
    /// points lie one degree either side of the 45° edge.
    /// </summary>
    [Theory]
    [InlineData(44f, true)]
    [InlineData(46f, false)]
    [InlineData(-44f, true)]
    [InlineData(-46f, false)]
    public void IsPointInProbeView_NearTheSectorEdge(float angleDegrees, bool expected)
    {
        var radians = angleDegrees * Mathf.Deg2Rad;
        var point = new Vector3(80f * Mathf.Sin(radians), 0f, 80f * Mathf.Cos(radians));

        Assert.Equal(expected, probe.IsPointInProbeView(point, 1f));
    }

    [Fact]
    public void RangeMax_SameValue_DoesNotRebuild()
    {
        simulator.IsDirty = false;
        var version = simulator.sonogramObject!.GetComponent<MeshFilter>()!.sharedMesh!.version;

        // The setter must notice that nothing changed; the mesh version would reveal a rebuild
        // even if the same mesh object were kept.
        probe.RangeMax = probe.RangeMax;

        Assert.False(simulator.IsDirty);
        Assert.Equal(version, simulator.sonogramObject!.GetComponent<MeshFilter>()!.sharedMesh!.version);
    }

    [Theory]
    [InlineData(250f, 200f)]
    [InlineData(30f, 60f)]
    [InlineData(120f, 120f)]
    public void RangeMax_Set_ClampedToTheGameRange(float value, float stored)
    {
        probe.RangeMax = value;

        Assert.Equal(stored, probe.RangeMax);
        Assert.True(simulator.IsDirty);
    }

    /// <summary>
    /// Shows the order of clamping: min(50, 100) = 50, then max(50, 150) = 150. Applying the lower
    /// bound first would end at 100.
    /// </summary>
    [Fact]
    public void RangeMax_BothBoundsViolated_LowerBoundWins()
    {
        probe.minAllowedProbeRange = 150f;
        probe.maxAllowedProbeRange = 100f;

        probe.RangeMax = 50f;

        Assert.Equal(150f, probe.RangeMax);
    }

    [Fact]
    public void Fov_SetToSameValue_StillRebuilds()
    {
        simulator.IsDirty = false;

        // Unlike RangeMax, assigning Fov marks the simulator dirty even when the value is the
        // same.
        probe.Fov = probe.Fov;

        Assert.True(simulator.IsDirty);
    }

    [Fact]
    public void Start_TakesTheGameRanges()
    {
        Assert.Equal(160f, probe.preferredProbeRange);
        Assert.Equal(200f, probe.maxAllowedProbeRange);
        Assert.Equal(60f, probe.minAllowedProbeRange);
        Assert.Equal(10f, probe.RangeMin);
        // The current range starts at the game's preferred range, not at its maximum.
        Assert.Equal(160f, probe.rangeMax);
    }
}
