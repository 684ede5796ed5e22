/*
 * Drives the simulator scene through its `Visualizer` and checks how gyro mode, AR probe mode and
 * the tracking set-ups change probe control, panels, buttons and scene objects. The harness builds
 * the scene first, and the tests then call the visualizer directly and read the results from it,
 * from `SceneOptions` and from global state. Effects that take time or a frame only show after
 * `trainer.Wait` or `trainer.Step`, so the place of those calls among the assertions is part of
 * what is tested. Static settings outlive a test and are put back on disposal.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.App;

namespace Trainer.Tests.Tracking;

/// <summary>Gyro mode, the AR probe mode and the tracking set-ups of the simulator scene on the box patient.</summary>
public sealed class TrackingModeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the harness must stay first: the two lookups
    /// below search the scene it sets up.
    /// </summary>
    readonly TrainerHarness trainer = TrainerHarness.InSimulator();
    readonly Visualizer visualizer = Engine.Object.FindObjectOfType<Visualizer>()!;
    readonly SceneOptions options = Engine.Object.FindObjectOfType<SceneOptions>()!;

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, but static fields
    /// carry over. Without the reset, the probe type set by the last theory row would leak into
    /// later tests.
    /// </summary>
    public void Dispose()
    {
        GlobalSettings.arProbeType = ArProbeType.PhasedArray;
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    /// <summary>
    /// Passing true includes inactive objects. AR mode deactivates this object, and a plain lookup
    /// would then fail just where the tests assert that it is off.
    /// </summary>
    static GameObject Simulator => Engine.Object.FindObjectOfType<UltrasoundSimulator>(true)!.gameObject;

    [Fact]
    public void GyroMode_OffThroughSetGyroTouchEnabled_RestoresRotation_TheToggleLeavesTheOrientation()
    {
        visualizer.SetGyroTouchEnabled(true);
        Assert.True(visualizer.useGyroBasedProbeControl);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.True(options.gyroTouchPanel!.activeSelf);

        // The toggle ends gyro control, dims the icon to alpha 0.2 and hides the AR panel, yet the
        // screen stays in portrait. Only `SetGyroTouchEnabled(false)` below brings landscape back.
        visualizer.ToggleGyroBasedProbeControl();
        Assert.False(visualizer.useGyroBasedProbeControl);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(0.2f, options.gyroButton!.transform.Find("Icon")!.GetComponent<Image>()!.color.a, 3);
        Assert.False(options.arModePanel!.activeSelf);

        visualizer.ToggleGyroBasedProbeControl();
        Assert.Equal(1f, options.gyroButton!.transform.Find("Icon")!.GetComponent<Image>()!.color.a, 3);
        Assert.True(options.arModePanel!.activeSelf);

        visualizer.SetGyroTouchEnabled(false);
        Assert.False(visualizer.useGyroBasedProbeControl);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.False(options.arModePanel!.activeSelf);
    }

    [Fact]
    public void GyroMode_SuspendsTheSonogramUpdate()
    {
        var simulator = Engine.Object.FindObjectOfType<UltrasoundSimulator>()!;
        visualizer.SetGyroTouchEnabled(true);
        trainer.Step();
        var probe = visualizer.probe!;
        // The probe has to move after gyro mode is on: a simulator still updating would pick up
        // the 4-unit shift in the next step and the positions would match.
        probe.position += new Vector3(4, 0, 0);
        trainer.Step();
        Assert.NotEqual(probe.position, simulator.probePosition);
    }

    [Fact]
    public void ArMode_StartSwitchesTheSimulatorOffAtOnce_RunsAfterTheDelay_StopSwitchesItOn()
    {
        visualizer.TrackingStartButtonClicked();
        Assert.False(Simulator.activeSelf);
        Assert.False(visualizer.useTrackerBasedProbeControl);
        // The two waits bracket the start delay: tracking is still off after 0.25 s and on after
        // 0.35 s in total.
        trainer.Wait(0.25f);
        Assert.False(visualizer.useTrackerBasedProbeControl);
        trainer.Wait(0.1f);
        Assert.True(visualizer.useTrackerBasedProbeControl);
        Assert.True(options.arTrackingStopButton!.interactable);

        visualizer.SetTrackingBasedProbeControlEnabled(false);
        Assert.True(Simulator.activeSelf);
        Assert.False(options.arTrackingStopButton!.interactable);
        Assert.False(options.arTrackingPauseButton!.gameObject.activeSelf);
    }

    [Fact]
    public void ArMode_StartWhilePaused_Resumes_InsteadOfRestarting()
    {
        visualizer.TrackingStartButtonClicked();
        trainer.Wait(0.4f);
        visualizer.PauseArMode();
        trainer.Wait(0.4f);
        Assert.True(visualizer.isArModePaused);
        Assert.True(options.arTrackingStartButton!.gameObject.activeSelf);
        Assert.False(options.arTrackingPauseButton!.gameObject.activeSelf);

        // A fresh start would leave tracker control off until the delay has passed. Here it is
        // asserted on before any wait, which tells resuming from restarting; the buttons are
        // checked after the wait.
        visualizer.TrackingStartButtonClicked();
        Assert.False(visualizer.isArModePaused);
        Assert.True(visualizer.useTrackerBasedProbeControl);
        trainer.Wait(0.4f);
        Assert.True(options.arTrackingPauseButton!.gameObject.activeSelf);
        Assert.False(options.arTrackingStartButton!.gameObject.activeSelf);
        Assert.True(visualizer.useTrackerBasedProbeControl);
    }

    [Fact]
    public void ArMode_Reset_StopsAndReseatsTheProbe()
    {
        // The seat is read before AR mode starts, so the final comparison is with the untouched
        // pose and not the shifted one.
        var seat = visualizer.probe!.position;
        visualizer.TrackingStartButtonClicked();
        trainer.Wait(0.4f);
        visualizer.probe!.position += new Vector3(20, 5, 0);
        visualizer.ResetArMode();
        Assert.False(visualizer.useTrackerBasedProbeControl);
        Assert.True(Simulator.activeSelf);
        Assert.Equal(seat, visualizer.probe!.position);
        Assert.True(options.arTrackingStartButton!.gameObject.activeSelf);
    }

    /// <summary>
    /// Both basic types share the cube template, while `Cube` itself leaves no set-up at all. The
    /// `PhasedArray` row asks for the type already in place and still expects a new instance.
    /// </summary>
    [Theory]
    [InlineData(ArProbeType.Basic, "Cube Setup(Clone)")]
    [InlineData(ArProbeType.BasicUpsideDown, "Cube Setup(Clone)")]
    [InlineData(ArProbeType.PhasedArray, "Phased Setup(Clone)")]
    [InlineData(ArProbeType.Cube, null)]
    public void SetArProbeSetup_ReplacesTheSetup_WithTheTypesTemplate(ArProbeType type, string? expected)
    {
        visualizer.cubeTrackingSetupPrefab = new GameObject("Cube Setup");
        visualizer.phasedArrayTrackingSetupPrefab = new GameObject("Phased Setup");
        visualizer.SetArProbeSetup(ArProbeType.PhasedArray);
        var first = visualizer.cubeTrackingSetup!;
        Assert.Equal("Phased Setup(Clone)", first.name);

        visualizer.SetArProbeSetup(type);
        trainer.Step();

        Assert.Equal(type, GlobalSettings.arProbeType);
        // `first` still holds its reference, so this passes only through the engine's own `==`,
        // which treats a destroyed object as null. The step above gives the destruction time to
        // happen.
        Assert.True(first == null, "the old set-up is destroyed");
        // `?.` tests the plain reference, so in the `Cube` row the property itself must be null,
        // not merely point to a destroyed object.
        Assert.Equal(expected, visualizer.cubeTrackingSetup?.name);
    }

    [Fact]
    public void NeedleTracking_OnCreatesOne_OffRemovesIt()
    {
        visualizer.needleTrackingSetupPrefab = new GameObject("Needle Setup");
        visualizer.SetNeedleTrackingEnabled(true);
        var setup = visualizer.needleTrackingSetup!;
        // Enabling twice must replace the set-up: the first instance is destroyed and another
        // takes its place.
        visualizer.SetNeedleTrackingEnabled(true);
        trainer.Step();
        Assert.True(setup == null, "the old set-up is destroyed");
        Assert.NotNull(visualizer.needleTrackingSetup);
        var second = visualizer.needleTrackingSetup!;
        visualizer.SetNeedleTrackingEnabled(false);
        trainer.Step();
        Assert.True(second == null, "the set-up is destroyed");
        Assert.Null(visualizer.needleTrackingSetup);
    }
}
