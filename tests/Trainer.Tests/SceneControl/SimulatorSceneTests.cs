/*
 * Exercises the simulator scene through simulated pointer and touch frames: dragging the probe's
 * handles, pinching for depth and zoom, cutting the body and orbiting the camera. The constructor
 * starts a new scene for a test and `Dispose` tears it down, so tests share no scene state. A
 * gesture is queued on `trainer.input` and played by `trainer.Step`, which needs at least as many
 * steps as queued frames. Most gestures hover for a frame before pressing. Results are read from
 * the live scene objects through the lookup properties.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Case;
using Trainer.Games;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.App;

namespace Trainer.Tests.SceneControl;

/// <summary>The simulator scene on the box patient: probe handles, depth and zoom gestures, cross-sections, camera.</summary>
public partial class SimulatorSceneTests : IDisposable
{
    readonly TrainerHarness trainer;

    /// <summary>
    /// xUnit creates a new instance for each test case, including each `InlineData` row, so a case
    /// may leave the scene in any state.
    /// </summary>
    public SimulatorSceneTests() => trainer = TrainerHarness.InSimulator();

    public void Dispose()
    {
        trainer.Dispose();
        // The field is static and would outlive this instance, so it is cleared to keep a
        // catalogue filler from reaching the next test.
        StartupObjects.fillCatalogue = null;
    }

    /// <summary>
    /// These lookups search the scene on each read, so they need a running scene and fail on first
    /// use if the object is missing.
    /// </summary>
    static Visualizer Visualizer => Engine.Object.FindObjectOfType<Visualizer>()!;
    static UltrasoundProbe Probe => Engine.Object.FindObjectOfType<UltrasoundProbe>()!;
    static UltrasoundSimulator Simulator => Engine.Object.FindObjectOfType<UltrasoundSimulator>()!;

    static Vector2 HandleOnScreen(RectTransform handle) => handle.GetScreenRect().center;

    /// <summary>
    /// Looks at the red channel alone, with 20 itself counted as dark and 21 as bright.
    /// </summary>
    static int BrightPixels(Texture2D texture) => texture.GetPixels32().Count(p => p.r > 20);

    [Fact]
    public void Start_SeatsTheProbeOnTheSkinFacingIntoTheBody()
    {
        Assert.Equal(TestCatalogue.SkinFrontZ, Probe.transform.position.z, 2);
        Assert.Equal(0f, Probe.transform.position.x, 2);
        // The probe sits on the front of the skin, so facing along -z means facing into the body.
        Assert.Equal(-1f, Probe.transform.forward.z, 3);
        Assert.True(BrightPixels(Simulator.sonogramTexture!) > 1000, "the organ under the probe shows on the sonogram");
    }

    [Fact]
    public void MoveHandleDrag_FirstFrameKeepsTheProbe_ThenSlidesItAndTheSonogramChangesInTheSameFrame()
    {
        var visualizer = Visualizer;
        var start = Probe.transform.position;
        var grab = HandleOnScreen(visualizer.probeHandlerImagePosition!);
        trainer.input.MoveTo(grab);
        trainer.Step();
        trainer.input.Press(grab);
        trainer.Step();
        Assert.True(visualizer.isVolumeSelected);
        // The press frame only selects the handle. If it also moved the probe, the probe would
        // jump on each grab.
        Assert.Equal(start, Probe.transform.position);
        // Taken after the press frame, so a difference found later stems from the 30-pixel move
        // alone.
        var before = Simulator.sonogramTexture!.GetPixels32();
        trainer.input.MoveTo(grab + new Vector2(30, 0));
        // A single step is allowed, so the sonogram must be redrawn after the probe has moved
        // within that frame; redrawing first would show the old position.
        trainer.Step();
        var moved = Probe.transform.position;
        Assert.True((moved - start).magnitude > 5, $"the probe slid over the skin ({start} -> {moved})");
        var camera = Visualizer.visualizationCamera!;
        Assert.True(camera.WorldToScreenPoint(moved).x > camera.WorldToScreenPoint(start).x, "the probe follows the pointer to the right");
        // The front of the box patient is flat, so sliding sideways must change neither the
        // probe's depth nor its direction.
        Assert.Equal(TestCatalogue.SkinFrontZ, moved.z, 2);
        Assert.Equal(0f, Vector3.Angle(Vector3.back, Probe.transform.forward), 2);
        Assert.NotEqual(before, Simulator.sonogramTexture!.GetPixels32());
        trainer.input.Release();
        trainer.Step();
        Assert.False(visualizer.isVolumeSelected);
    }

    [Fact]
    public void MoveHandleDrag_OffTheBodyLeavesTheProbeAtItsLastSurfacePoint()
    {
        var grab = HandleOnScreen(Visualizer.probeHandlerImagePosition!);
        trainer.input.MoveTo(grab);
        trainer.Step();
        trainer.input.Press(grab);
        trainer.Step();
        // A small move that stays on the body comes first, so the probe has a last surface point
        // that differs from where it started.
        trainer.input.MoveTo(grab + new Vector2(10, 0));
        trainer.Step();
        var last = Probe.transform.position;
        // The screen's corner lies off the body. The drag goes on there, but with no surface point
        // to seat on, the probe must keep its place.
        trainer.input.MoveTo(new Vector2(2, 2));
        trainer.Step(2);
        Assert.Equal(last, Probe.transform.position);
    }

    [Fact]
    public void RotationHandle_40PixelsRightTurns10DegreesAboutTheProbeUpAxis_AndBackRestores()
    {
        var visualizer = Visualizer;
        var startRotation = Probe.transform.rotation;
        var grab = HandleOnScreen(visualizer.rotationHandlerImagePosition!);
        trainer.input.MoveTo(grab);
        trainer.Step();
        trainer.input.Press(grab);
        trainer.Step();
        Assert.True(visualizer.isRotationHandleSelected);
        // 40 pixels for 10° is 0.25° per pixel, spread here over four frames of 2.5° each.
        trainer.input.MoveTo(grab + new Vector2(40, 0), 4);
        trainer.Step(4);
        // Multiplying on the right turns about the probe's own up axis; on the left it would turn
        // about the world's.
        var expected = startRotation * Quaternion.AngleAxis(10, Vector3.up);
        Assert.True(Quaternion.Angle(expected, Probe.transform.rotation) < 0.05f);
        trainer.input.MoveTo(grab, 2);
        trainer.Step(2);
        Assert.True(Quaternion.Angle(startRotation, Probe.transform.rotation) < 0.05f);
    }

    [Fact]
    public void RollHandle_InsideTheDeadZoneDoesNothing_AQuarterCircleRolls90Degrees_AFullCircleRestores()
    {
        var visualizer = Visualizer;
        var startRotation = Probe.transform.rotation;
        var grab = HandleOnScreen(visualizer.rollHandlerImagePosition!);
        trainer.input.MoveTo(grab);
        trainer.Step();
        trainer.input.Press(grab);
        trainer.Step();
        Assert.True(visualizer.isRollHandleSelected);
        // 15 pixels from the grab point is still inside the dead zone, where the angle to the
        // pointer is too jumpy to roll by.
        trainer.input.MoveTo(grab + new Vector2(15, 0));
        trainer.Step();
        Assert.Equal(startRotation, Probe.transform.rotation);
        const float radius = 40;
        // The first frame beyond the dead zone only remembers the pointer; the roll starts at the next one.
        trainer.input.MoveTo(grab + new Vector2(radius, 0));
        trainer.Step();
        // The step at 0° repeats the pointer position just played and adds no roll; the nine steps
        // after it add 10° each, making 90°.
        for (int degrees = 0; degrees <= 90; degrees += 10)
        {
            float a = degrees * Mathf.Deg2Rad;
            trainer.input.MoveTo(grab + radius * new Vector2(Mathf.Cos(a), Mathf.Sin(a)));
            trainer.Step();
        }
        var quarter = startRotation * Quaternion.AngleAxis(90, Vector3.forward);
        Assert.True(Quaternion.Angle(quarter, Probe.transform.rotation) < 0.1f);
        // Goes on from 90° in 27 more steps of 10°, ending where the circle began. The roll is
        // summed from frame to frame, so this also shows that no error or jump builds up where the
        // angle wraps at 180°.
        for (int degrees = 100; degrees <= 360; degrees += 10)
        {
            float a = degrees * Mathf.Deg2Rad;
            trainer.input.MoveTo(grab + radius * new Vector2(Mathf.Cos(a), Mathf.Sin(a)));
            trainer.Step();
        }
        Assert.True(Quaternion.Angle(startRotation, Probe.transform.rotation) < 0.1f);
    }

    [Fact]
    public void Press_64UnitsFromEveryHandleSelectsNothing()
    {
        var visualizer = Visualizer;
        var move = HandleOnScreen(visualizer.probeHandlerImagePosition!);
        // The press lands 90 pixels straight above the move handle's centre, and the flags of all
        // three handles are checked.
        var far = move + new Vector2(0, 90);
        trainer.input.MoveTo(far);
        trainer.Step();
        trainer.input.Press(far);
        trainer.Step();
        Assert.False(visualizer.isVolumeSelected || visualizer.isRotationHandleSelected || visualizer.isRollHandleSelected);
    }

    [Fact]
    public void Press_BetweenTheMoveAndRotationHandles_SelectsTheMoveHandle()
    {
        var visualizer = Visualizer;
        // The midpoint is equally far from both centres, so distance cannot choose between the
        // handles and the move handle has to win the tie.
        var between = (HandleOnScreen(visualizer.probeHandlerImagePosition!) + HandleOnScreen(visualizer.rotationHandlerImagePosition!)) / 2;
        trainer.input.MoveTo(between);
        trainer.Step();
        trainer.input.Press(between);
        trainer.Step();
        Assert.True(visualizer.isVolumeSelected);
        Assert.False(visualizer.isRotationHandleSelected);
    }

    [Fact]
    public void Press_WithTwoFingersAlreadyDown_SelectsNoHandle()
    {
        var visualizer = Visualizer;
        var move = HandleOnScreen(visualizer.probeHandlerImagePosition!);
        // The frame is written by hand because the press and the second finger must arrive
        // together: finger 0 begins on the handle while finger 1 is already resting 200 pixels
        // away. That has to be read as a two-finger gesture and not as a grab.
        trainer.input.Enqueue(f =>
        {
            f.pointerPosition = move;
            f.mouseButtonsHeld[0] = f.mouseButtonsDown[0] = true;
            f.touches.Clear();
            f.touches.Add(new Touch { fingerId = 0, position = move, phase = TouchPhase.Began });
            f.touches.Add(new Touch { fingerId = 1, position = move + new Vector2(200, 0), phase = TouchPhase.Stationary });
        });
        trainer.Step();
        Assert.False(visualizer.isVolumeSelected || visualizer.isRotationHandleSelected || visualizer.isRollHandleSelected);
    }

    [Fact]
    public void PinchOnTheSonogramHalf_From300To200PixelsDeepensBy10_AndLeavesTheCamera()
    {
        var camera = Engine.Object.FindObjectOfType<CameraController>()!;
        float distance = camera.distance;
        float depth = Probe.rangeMax;
        // The fingers close by 100 pixels, which adds 10 mm of depth, or 0.1 mm per pixel. The two
        // steps beyond the ten-frame pinch let the gesture end, so `changingDepth` can drop back
        // to false.
        trainer.input.Pinch(new Vector2(960, 360), 300, 200, 10);
        trainer.Step(12);
        Assert.Equal(depth + 10, Probe.rangeMax, 3);
        Assert.Equal(distance, camera.distance);
        Assert.False(Visualizer.changingDepth);
    }

    /// <summary>What the desktop window sends for one wheel notch: the scroll delta, and a pinch centred on the
    /// pointer whose fingers go down 200 px apart, spread to 220 px and lift.</summary>
    void WheelNotch(Vector2 pointer, bool withPinch = true)
    {
        // Finger 0 sits half the separation to the left of the pointer and finger 1 half to the
        // right, so the pinch stays centred: 200 pixels puts them 100 to either side.
        Touch Finger(int id, float separation, TouchPhase phase, float delta) => new()
        {
            fingerId = id + 1, phase = phase,
            position = pointer + new Vector2((id == 0 ? -1 : 1) * separation / 2, 0),
            deltaPosition = new Vector2((id == 0 ? -1 : 1) * delta, 0),
        };
        // Separation, phase and movement per finger for the three frames. Going from 200 to 220
        // moves each finger by 10 pixels, half of the difference.
        var fingers = new[] { (200f, TouchPhase.Began, 0f), (220f, TouchPhase.Moved, 10f), (220f, TouchPhase.Ended, 0f) };
        for (int i = 0; i < fingers.Length; i++)
        {
            var (separation, phase, delta) = fingers[i];
            // Worked out here because the queued callback runs later, during `Step`. It would then
            // read the loop variable's final value, 3, and the scroll would never be sent.
            bool first = i == 0;
            trainer.input.Enqueue(f =>
            {
                f.pointerPosition = pointer;
                f.mouseScrollDelta = first ? new Vector2(0, 1) : Vector2.zero;
                f.touches.Clear();
                if (withPinch) f.touches.AddRange([Finger(0, separation, phase, delta), Finger(1, separation, phase, delta)]);
            });
        }
    }

    /// <summary>
    /// The halves meet at x = 640. A pointer at 690 puts the fingers at 590 and 790, and one at 590
    /// puts them at 490 and 690, so only the centre of the pinch gives the right half.
    /// </summary>
    [Theory]
    [InlineData(690f, true)]   // the left finger lands on the body half
    [InlineData(590f, false)]  // the right finger lands on the sonogram half
    [InlineData(960f, true)]
    [InlineData(320f, false)]
    public void WheelNotch_ActsOnceOnTheHalfUnderThePointer(float pointerX, bool onSonogram)
    {
        var camera = Engine.Object.FindObjectOfType<CameraController>()!;
        float distance = camera.distance;
        float depth = Probe.rangeMax;
        WheelNotch(new Vector2(pointerX, 360));
        trainer.Step(5);
        // Spreading the fingers by 20 px shallows the image by 2 mm, or brings the camera 20 units closer.
        Assert.Equal(onSonogram ? depth - 2 : depth, Probe.rangeMax, 3);
        // The expected distance is clamped in the same way as the camera's, so the case also holds
        // when the start lies within 20 units of the near limit.
        Assert.Equal(onSonogram ? distance : Mathf.Clamp(distance - 20, camera.zoomMin, camera.zoomMax), camera.distance, 2);
    }

    /// <summary>
    /// A notch brings both a scroll delta and a pinch. If the scroll also acted, one notch would
    /// count twice, so on its own it must do nothing.
    /// </summary>
    [Theory]
    [InlineData(960f)]
    [InlineData(320f)]
    public void ScrollDeltaAlone_ChangesNeitherDepthNorZoom(float pointerX)
    {
        var camera = Engine.Object.FindObjectOfType<CameraController>()!;
        float distance = camera.distance;
        float depth = Probe.rangeMax;
        WheelNotch(new Vector2(pointerX, 360), withPinch: false);
        trainer.Step(5);
        Assert.Equal(depth, Probe.rangeMax);
        Assert.Equal(distance, camera.distance);
    }

    [Theory]
    [InlineData(TransducerType.Phased, 20)]
    [InlineData(TransducerType.Curved, 60)]
    [InlineData(TransducerType.Linear, 46)]
    public void ProbeHead_IsAsLongAsTheTransducersFace_WithTheMarkerAtItsLeftEnd(TransducerType transducer, float faceMm)
    {
        Probe.Transducer = transducer;
        trainer.Step();

        var head = Probe.transform.Find("Probe Head")!;
        // Mesh bounds are unscaled, so the length has to be multiplied by the head's own scale.
        var length = head.GetComponent<MeshFilter>()!.sharedMesh!.bounds.size.x * head.localScale.x;
        Assert.Equal(faceMm, length, 3);
        // The head is centred on the probe, so its left end is at minus half the face: -30 for the
        // curved face of 60 mm, with the marker a gap further out.
        Assert.Equal(-faceMm / 2 - ProbeFootprint.MarkerGapMm, Probe.transform.Find("Probe Marker")!.localPosition.x, 3);
    }

    [Theory]
    [InlineData(TransducerType.Phased)]
    [InlineData(TransducerType.Curved)]
    [InlineData(TransducerType.Linear)]
    public void DepthScale_TicksStartAGapRightOfTheImagesWidestPoint_AtTheirDepthsBelowTheFace(TransducerType transducer)
    {
        Probe.Transducer = transducer;
        trainer.Step(2);
        var view = Engine.Object.FindObjectOfType<SonogramView>()!;
        var half = view.half!.GetScreenRect();
        var geometry = Probe.Geometry;
        var camera = view.sonogramCamera!;
        // The orthographic view maps 2 × size × aspect millimetres across the half's width.
        float fanRightPx = half.center.x + geometry.HalfWidthMm / (2 * camera.orthographicSize * (half.width / half.height)) * half.width;
        // The labels' names also start with "Tick ", so they are filtered out, and so are ticks
        // switched off because the depth does not reach them.
        var ticks = view.scale!.Cast<Transform>().Where(t => t.name.StartsWith("Tick ") && !t.name.StartsWith("Tick Label") && t.gameObject.activeSelf).ToList();
        Assert.NotEmpty(ticks);
        foreach (var tick in ticks)
        {
            var rect = tick.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.Equal(fanRightPx + SonogramView.ScaleGap, rect.xMin, 1);
            // Tick i marks (i + 1) cm below the probe's face, on the image's centre line.
            var depthMm = (int.Parse(tick.name["Tick ".Length..]) + 1) * SonogramView.TickSpacingMm;
            // `HalfPointOfPlane` answers in the half's own layout units; the factor of screen
            // height over layout height turns them into pixels.
            var expectedY = half.center.y + view.HalfPointOfPlane(new Vector2(0, depthMm)).y * half.height / view.half.rect.height;
            Assert.Equal(expectedY, rect.center.y, 1);
        }
        // The cast drops the fraction: at 10 mm per tick, a depth of 125 mm shows 12 ticks.
        Assert.Equal((int)(Probe.rangeMax / SonogramView.TickSpacingMm), ticks.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Cross Sections Button,Bookmarks Toggle")]
    public void ToolRail_PacksTheShownToolsCentredWithoutGaps(string hiddenTools)
    {
        var hidden = hiddenTools.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var rail = TrainerHarness.Find("Simulator Screen/Body Half/Tool Rail").GetComponent<RectTransform>()!;
        foreach (var name in hidden) rail.Find(name)!.gameObject.SetActive(false);
        // Tools are hidden before this step so that the rail can close the gaps during the frame.
        trainer.Step();
        var centres = rail.Cast<Transform>().Where(t => t.gameObject.activeSelf)
            .Select(t => t.GetComponent<RectTransform>()!.GetScreenRect().center).ToList();
        Assert.True(centres.Count >= 4, $"{centres.Count} tools shown");
        // The spacing stays 72 pixels whichever tools are hidden; a gap left by a hidden one would
        // show up as 144.
        for (int i = 1; i < centres.Count; i++) Assert.Equal(72f, centres[i].x - centres[i - 1].x, 2);
        // The first and last centres must average to the rail's centre: four tools sit at -108,
        // -36, 36 and 108 from it.
        Assert.Equal(rail.GetScreenRect().center.x, (centres[0].x + centres[^1].x) / 2, 2);
        Assert.All(centres, c => Assert.Equal(rail.GetScreenRect().center.y + 10, c.y, 2));
    }

    [Fact]
    public void Sandbox_OutlinesTheLiverWhereTheBeamPlaneCutsIt()
    {
        var outline = Visualizer.tissueOutline!;
        Assert.True(outline.enabled);
        var liver = outline.transform.Find("Liver Outline")!;
        Assert.True(liver.gameObject.activeSelf);
        // The vertices are compared with world positions as they are, so the outline object must
        // not add an offset or rotation of its own.
        var vertices = liver.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
        Assert.NotEmpty(vertices);
        var p = Probe.transform;
        var box = Engine.Object.FindObjectsOfType<Tissue>().Single(t => t.name == "Liver").GetComponent<Renderer>()!.bounds;
        float halfWidth = outline.lineWidthMm / 2;
        foreach (var v in vertices)
        {
            // On the imaging plane (up to the ribbons' stand-off) and on the box's surface (up to half the line width).
            Assert.InRange(Mathf.Abs(Vector3.Dot(v - p.position, p.up)), outline.standOffMm - 1e-3f, outline.standOffMm + 1e-3f);
            var d = v - box.center;
            // Per axis, the distance past the box's face: positive outside, negative inside. With
            // an extent of 50, an offset of 49.8 gives -0.2.
            var gap = Vector3.Max(new Vector3(Mathf.Abs(d.x), Mathf.Abs(d.y), Mathf.Abs(d.z)) - box.extents, -Vector3.one * 1e6f);
            float nearestFace = Mathf.Min(Mathf.Abs(gap.x), Mathf.Min(Mathf.Abs(gap.y), Mathf.Abs(gap.z)));
            // The first condition rejects points deep inside, such as gaps of (-20, -30, -15). The
            // others reject points level with one face but beyond another's edge, such as (0, 25,
            // -10).
            Assert.True(nearestFace <= halfWidth + 1e-3f && gap.x <= halfWidth + 1e-3f && gap.y <= halfWidth + 1e-3f && gap.z <= halfWidth + 1e-3f,
                $"{v} lies on the liver's surface {box}");
            // Inside the beam: below the probe and no deeper than its range.
            float depth = Vector3.Dot(v - p.position, p.forward);
            Assert.InRange(depth, 0f, Probe.rangeMax + halfWidth);
        }
    }

    [Fact]
    public void TissueOutline_ProbeMovedOffTheLiver_LeavesNoLiverOutline()
    {
        var outline = Visualizer.tissueOutline!;
        var p = Probe.transform;
        // The transform is moved directly, 250 units sideways, without the handles or the surface
        // seating, so only the outline's reaction to the new beam plane is under test.
        p.position += p.right * 250;
        trainer.Step();
        Assert.False(outline.transform.Find("Liver Outline")!.gameObject.activeSelf);
        p.position -= p.right * 250;
        trainer.Step();
        // The outline object is switched off and on again, not destroyed, and `Find` also returns
        // inactive children.
        Assert.True(outline.transform.Find("Liver Outline")!.gameObject.activeSelf);
    }

    [Fact]
    public void PinchOnTheSonogramHalf_StopsAtTheGamesMaximumDepth()
    {
        for (int i = 0; i < 2; i++)
        {
            // At 0.1 mm per pixel, each pinch of 600 pixels asks for 60 mm more. Two together ask
            // for 120 mm, and the depth must stop exactly at the limit.
            trainer.input.Pinch(new Vector2(960, 360), 600, 0, 20);
            trainer.Step(22);
        }
        Assert.Equal(Probe.maxAllowedProbeRange, Probe.rangeMax);
    }

    [Fact]
    public void PinchOnTheBodyHalf_ZoomsTheCameraAndLeavesTheDepth()
    {
        var camera = Engine.Object.FindObjectOfType<CameraController>()!;
        float distance = camera.distance;
        float depth = Probe.rangeMax;
        trainer.input.Pinch(new Vector2(320, 360), 300, 200, 10);
        trainer.Step(12);
        // On this half, closing the fingers by 100 pixels moves the camera 100 units away, one per
        // pixel, unless the far limit stops it sooner.
        Assert.Equal(Mathf.Clamp(distance + 100, camera.zoomMin, camera.zoomMax), camera.distance, 2);
        Assert.Equal(depth, Probe.rangeMax);
    }

    [Fact]
    public void CameraDrag_50PixelsRightTurns10DegreesInAzimuth_AndADragFromTheSonogramHalfDoesNot()
    {
        var camera = Engine.Object.FindObjectOfType<CameraController>()!;
        var from = new Vector2(450, 450);
        trainer.input.MoveTo(from);
        trainer.Step();
        // The azimuth and the mirroring sign are read before the press, since the drag itself
        // changes the view.
        float azimuth = camera.orbit.y;
        // A drag turns the azimuth by 0.2° per pixel, mirrored while the camera's up vector points to −z.
        float expected = azimuth + (camera.transform.up.z < 0 ? -10 : 10);
        trainer.input.Press(from);
        trainer.Step();
        trainer.input.MoveTo(from + new Vector2(50, 0), 5);
        trainer.Step(5);
        // The first drag must be released before the pointer crosses over; otherwise the second
        // part would continue it instead of starting a new one.
        trainer.input.Release();
        trainer.Step();
        Assert.Equal(expected, camera.orbit.y, 3);

        var sonogramSide = new Vector2(900, 200);
        trainer.input.MoveTo(sonogramSide);
        trainer.Step();
        trainer.input.Press(sonogramSide);
        trainer.Step();
        trainer.input.MoveTo(sonogramSide + new Vector2(50, 0), 5);
        trainer.Step(5);
        // The same 50 pixels begun at x = 900 belong to the sonogram, so the azimuth must still be
        // the value left by the first drag.
        Assert.Equal(expected, camera.orbit.y, 3);
    }

    [Fact]
    public void WhileAProbeHandleIsHeld_TheCameraStaysAndReanchorsWithoutAJump()
    {
        var camera = Engine.Object.FindObjectOfType<CameraController>()!;
        var grab = HandleOnScreen(Visualizer.rotationHandlerImagePosition!);
        trainer.input.MoveTo(grab);
        trainer.Step();
        var orbit = camera.orbit;
        trainer.input.Press(grab);
        trainer.Step();
        trainer.input.MoveTo(grab + new Vector2(60, 0), 3);
        trainer.Step(3);
        // As a camera drag, these 60 pixels would have turned the azimuth by 12°, so an equal
        // orbit shows that the held handle kept the input to itself.
        Assert.Equal(orbit, camera.orbit);
        Assert.True(camera.previouslyOnOtherSide);
    }

    [Fact]
    public void CrossSectionButton_CyclesOffPositiveNegativeOff()
    {
        var visualizer = Visualizer;
        var tissue = Engine.Object.FindObjectOfType<UsGame>()!.tissues!.GetComponentInChildren<Trainer.Case.Tissue>()!;
        // Remembered before the first click, because cutting swaps the shader and the last click
        // must bring back this one.
        var ownShader = tissue.originalShader;
        var clip = tissue.GetComponent<ClippingPlane>()!;
        var renderer = tissue.GetComponent<Renderer>()!;

        visualizer.CrossSectionsButtonClicked();
        trainer.Step();
        Assert.True(visualizer.isCrossSectionsEnabled && visualizer.positiveDirection);
        // The keyword is a global shader switch, not a setting of one material, so ending the cut
        // has to turn it off as well as restore the materials.
        Assert.True(Shader.IsKeywordEnabled(Visualizer.ClipPlaneKeyword));
        Assert.Equal(BodyMaterials.CrossSectionShaderName, renderer.material!.shader.name);
        Assert.Equal(1f, renderer.material.GetFloat(ClippingPlane.InverseProperty));
        Assert.Same(Probe.transform, clip.p);

        visualizer.CrossSectionsButtonClicked();
        trainer.Step();
        Assert.True(visualizer.isCrossSectionsEnabled && !visualizer.positiveDirection);
        // Only the inverse flag tells the two cut sides apart: 1 keeps the positive side, 0 the
        // negative.
        Assert.Equal(0f, renderer.material.GetFloat(ClippingPlane.InverseProperty));

        visualizer.CrossSectionsButtonClicked();
        trainer.Step();
        Assert.False(visualizer.isCrossSectionsEnabled);
        Assert.False(Shader.IsKeywordEnabled(Visualizer.ClipPlaneKeyword));
        Assert.Same(ownShader, renderer.sharedMaterial!.shader);
    }

    [Fact]
    public void Transparency_WhileCut_KeepsTheSkinCutOnTheSameSide()
    {
        var visualizer = Visualizer;
        // The cut comes first because making the skin transparent swaps its material, and that
        // swap must neither lose the cut nor reset its side.
        visualizer.SetCrossSectionsEnabled(true, false);
        visualizer.EnableTransparency(true);
        var skin = Engine.Object.FindObjectOfType<UsGame>()!.bodySurface!.GetComponentInChildren<Renderer>()!;
        // Compared by prefix, so a suffix added to the name of a copied material does not matter.
        Assert.StartsWith(visualizer.crossSectionBodySemiTransparent!.name, skin.sharedMaterial!.name);
        Assert.Equal(-1f, skin.GetComponent<ClippingPlane>()!.sign);
    }

    [Fact]
    public void BeamTypes_SetTheBodyCamerasLayers()
    {
        var visualizer = Visualizer;
        var camera = visualizer.visualizerCamera!;
        visualizer.SetBeamVisible(false);
        // A culling mask holds one bit per layer, so with the beam hidden the camera draws the
        // visualizer layer alone.
        Assert.Equal(1 << TrainerLayers.Visualizer, camera.cullingMask);
        Assert.False(visualizer.beamOutline!.enabled);
        visualizer.SetBeamType((int)BeamType.Sonogram);
        Assert.Equal(TrainerLayers.Mask(TrainerLayers.Visualizer, TrainerLayers.Sonogram, TrainerLayers.SonogramLines), camera.cullingMask);
        Assert.False(visualizer.beamOutline.enabled);
        visualizer.SetBeamVisible(true);
        Assert.True(visualizer.beamOutline.enabled);
        // Showing the beam replaces the mask set by the sonogram beam type: the lines' layer stays
        // and the sonogram's goes. The later call decides, so the order of these calls matters.
        Assert.Equal(TrainerLayers.Mask(TrainerLayers.Visualizer, TrainerLayers.SonogramLines), camera.cullingMask);
    }

    [Fact]
    public void SetProbeTiltToGivenRotation_ReseatsAndTurns30DegreesAboutUp()
    {
        var visualizer = Visualizer;
        var baseRotation = Probe.transform.rotation;
        // Asking for the rotation the probe already has must give zero tilt, which shows that tilt
        // is measured from the seated pose.
        visualizer.SetProbeTiltToGivenRotation(baseRotation);
        Assert.Equal(Vector3.zero, visualizer.probeTilt);
        var target = baseRotation * Quaternion.AngleAxis(30, Vector3.up);
        visualizer.SetProbeTiltToGivenRotation(target);
        Assert.True(Quaternion.Angle(target, Probe.transform.rotation) < 0.05f);
        // The turn is about the up axis through the seat point, so the probe must still touch the
        // skin afterwards.
        Assert.Equal(TestCatalogue.SkinFrontZ, Probe.transform.position.z, 2);
    }

    [Fact]
    public void SandboxStart_ShowsLogoBookmarksAndBeam()
    {
        // No frame is stepped and nothing is clicked, so these checks describe the state in which
        // the harness hands over the sandbox.
        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;
        Assert.True(options.logo!.activeSelf);
        Assert.True(options.bookmarksToggle!.gameObject.activeSelf);
        Assert.True(options.beamToggle!.isOn);
        Assert.True(Visualizer.isBeamVisible);
        Assert.Equal(SlicingMode.Colors, Engine.Object.FindObjectOfType<Slicer>()!.slicingMode);
    }

    [Fact]
    public void SandboxSkinButton_FirstUseShowsTheExploringHintFor5Seconds_Once()
    {
        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;
        var badge = options.skinToggle!.transform.Find("Notification")!.gameObject;
        Assert.True(badge.activeSelf);
        // Setting `isOn` runs the toggle's listeners at once, so the skin, badge and hint are
        // checked without a step.
        options.skinToggle.isOn = false;
        Assert.False(Visualizer.bodySurface!.GetComponentInChildren<MeshRenderer>()!.enabled);
        Assert.False(badge.activeSelf);
        Assert.True(options.tutorialText!.gameObject.activeSelf);
        Assert.Equal(Trainer.Games.Sandbox.SandboxGame.SkinHintText, options.tutorialText.text);
        // The stored flag records that the hint has been given.
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsKeys.SandboxTutorialCompleted));
        // Just past the five seconds, so the hint must have timed out by itself before the skin is
        // switched back on.
        trainer.Wait(5.1f);
        Assert.False(options.tutorialText.gameObject.activeSelf);
        options.skinToggle.isOn = true;
        Assert.False(options.tutorialText.gameObject.activeSelf);
    }
}
