/*
 * Plays pointer input into a running simulator scene and checks what its screen then shows:
 * mirrored sonogram labels, the name card after a tap, the beam's edge lines, the direction arrows
 * and the camera's view of a cut. The tests share `trainer` and the scene lookups declared with
 * the constructor in this class. Input is queued first and takes effect as `trainer.Step` runs
 * frames, so a check must come after enough steps. Calls made straight on scene objects, such as
 * `PickTissueAt`, are checked without a step.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.App;

namespace Trainer.Tests.SceneControl;

/// <summary>The simulator screen's sonogram controls, labels and picking on the box patient.</summary>
public partial class SimulatorSceneTests
{
    static SceneOptions Options => Engine.Object.FindObjectOfType<SceneOptions>()!;

    [Fact]
    public void Flip_SwapsTheSonogramsLeftAndRightLabelsAndMarkerSide_AndFlipBackRestores()
    {
        var planes = Engine.Object.FindObjectOfType<BodyPlanesPanel>()!;
        var marker = TrainerHarness.Find("Simulator Screen/Sonogram Half/Orientation Marker").GetComponent<RectTransform>()!;
        // Both texts are read before the flip, so the later checks compare against the starting
        // state and not against each other.
        string left = planes.leftText!.text, right = planes.RightText!.text;
        float markerX = marker.anchoredPosition.x;
        Options.FlipSonogram();
        trainer.Step(2);
        Assert.Equal(right, planes.leftText.text);
        Assert.Equal(left, planes.RightText.text);
        // The marker must land mirrored about its anchor: an x of 100 becomes -100, to one
        // decimal.
        Assert.Equal(-markerX, marker.anchoredPosition.x, 1);
        Options.FlipSonogram();
        trainer.Step(2);
        Assert.Equal(left, planes.leftText.text);
        Assert.Equal(markerX, marker.anchoredPosition.x, 1);
    }

    Text JoinText => Options.joinText!;

    /// <summary>
    /// Hovers for one frame, presses for one, then plays a two-frame move and the release within
    /// the last three steps. The distance between the two points decides whether the scene sees a
    /// tap or a drag.
    /// </summary>
    void Tap(Vector2 at, Vector2 releaseAt)
    {
        trainer.input.MoveTo(at);
        trainer.Step();
        trainer.input.Press(at);
        trainer.Step();
        trainer.input.MoveTo(releaseAt, 2).Release();
        trainer.Step(3);
    }

    [Theory]
    [InlineData(960, 360)]
    [InlineData(150, 360)]
    public void TapOnTheSonogramOrTheBody_NamesTheTissueNearThePoint_ForAFewSeconds(float x, float y)
    {
        // With the skin opaque the pick finds no tissue, so the body case needs this before the
        // tap.
        Visualizer.SetBodySurfaceTransparent(true);
        var at = new Vector2(x, y);
        if (x < 640)
        {
            // On the body half: a point over the liver box, away from the handles.
            var camera = Visualizer.visualizationCamera!;
            var liver = Engine.Object.FindObjectOfType<Trainer.Games.UsGame>()!.GetTissueByName("Liver")!.transform.position;
            at = (Vector2)camera.WorldToScreenPoint(liver + new Vector3(40, 50, 0));
        }
        // Three pixels of travel still count as a tap; the 40 pixels used by the drag test do not.
        Tap(at, at + new Vector2(3, 0));
        Assert.True(JoinText.gameObject.activeInHierarchy, "the name shows");
        Assert.Equal("<b>Liver</b> selected.", JoinText.text);
        var card = JoinText.transform.parent!.GetComponent<RectTransform>()!.GetScreenRect();
        // The card's lower edge must lie less than 60 pixels above the tap, and its width must
        // span the tap's x.
        Assert.True(card.yMin > at.y && card.yMin < at.y + 60 && card.xMin < at.x && card.xMax > at.x, $"the label {card} sits just above the tap at {at}");
        trainer.Wait(SelectionLabel.DefaultShownSeconds);
        Assert.False(JoinText.gameObject.activeInHierarchy, "the name goes after a few seconds");
    }

    [Theory]
    [InlineData(960, 360)]
    [InlineData(150, 360)]
    public void DragOnTheSonogramOrTheBody_NamesNothing(float x, float y)
    {
        // The skin is made transparent so that an empty result comes from the drag and not from a
        // hidden organ.
        Visualizer.SetBodySurfaceTransparent(true);
        var at = new Vector2(x, y);
        Tap(at, at + new Vector2(40, 0));
        Assert.False(JoinText.gameObject.activeInHierarchy);
    }

    [Fact]
    public void TapOnTheBody_WithTheSkinShown_NamesNoHiddenOrgan_AndOnACutNamesWhatTheCutShows()
    {
        // No frame is stepped in this test, so the screen point stays valid throughout and each
        // pick must reflect the call just before it.
        var camera = Visualizer.visualizationCamera!;
        var liver = Engine.Object.FindObjectOfType<Trainer.Games.UsGame>()!.GetTissueByName("Liver")!;
        var at = (Vector2)camera.WorldToScreenPoint(liver.transform.position + new Vector3(40, 50, 0));
        // The box patient's skin is no tissue: the liver behind it is not drawn there, so nothing is named.
        Assert.Null(Visualizer.PickTissueAt(at));
        Visualizer.SetBodySurfaceTransparent(true);
        Assert.Same(liver, Visualizer.PickTissueAt(at));
        // Cut along the probe's plane keeping the side the liver point lies on, then the other side.
        var probe = Probe.transform;
        // The sign of the dot product tells the side: a point 12 units along `probe.up` gives +12,
        // so keeping the positive side keeps the liver there.
        bool pointOnPositiveSide = Vector3.Dot(probe.up, liver.transform.position + new Vector3(40, 50, 0) - probe.position) > 0;
        Visualizer.SetCrossSectionsEnabled(true, pointOnPositiveSide);
        Assert.Same(liver, Visualizer.PickTissueAt(at));
        Visualizer.SetCrossSectionsEnabled(true, !pointOnPositiveSide);
        Assert.Null(Visualizer.PickTissueAt(at));
    }

    /// <summary>
    /// The mesh stores an edge as an inner vertex followed by its outer one, so the red line is
    /// checked against vertices 0 and 1 and the green line against the last two.
    /// </summary>
    [Theory]
    [InlineData(UltrasoundSimulator.RedLineName, 0)]
    [InlineData(UltrasoundSimulator.GreenLineName, SectorMesh.VertexCount - 2)]
    public void SectorEdgeLines_AreDrawnAlongTheirEdge_AndFollowADepthChange(string name, int innerVertex)
    {
        var sector = Simulator.sonogramObject!.transform;
        var line = sector.Find(name)!.GetComponent<LineRenderer>()!;
        Assert.True(line.enabled && line.positionCount == 2, "the line has a segment to draw");
        Assert.Equal(TrainerLayers.SonogramLines, line.gameObject.layer);
        // Two depths are tried because a line placed only once could match the first and miss the
        // second. The mesh is read again after each step.
        foreach (var depth in new[] { 120f, 180f })
        {
            Probe.RangeMax = depth;
            trainer.Step();
            var vertices = sector.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
            var inner = sector.TransformPoint(vertices[innerVertex]);
            var outer = sector.TransformPoint(vertices[innerVertex + 1]);
            // Line positions are local to the line's own transform, so both they and the mesh
            // vertices are taken to world space before comparing.
            var ends = new[] { line.transform.TransformPoint(line.GetPosition(0)), line.transform.TransformPoint(line.GetPosition(1)) };
            Assert.True((ends[0] - inner).magnitude < 0.5f && (ends[1] - outer).magnitude < 0.5f,
                $"at depth {depth} the line runs {ends[0]} – {ends[1]}, the edge {inner} – {outer}");
        }
    }

    [Fact]
    public void DirectionArrows_GoOnceFadedOutByAHandleGrab_AndTheLabelBehindTheBodyIsHidden()
    {
        var marks = Engine.Object.FindObjectOfType<DirectionMarkController>()!;
        trainer.Step(20);
        // Checked before the grab, so that the inactive state at the end can be put down to the
        // grab.
        Assert.True(marks.arrows!.activeSelf);
        Assert.False(marks.posterior_gameObject!.activeSelf, "the posterior label, behind the box patient, is hidden");
        var at = HandleOnScreen(Visualizer.probeHandlerImagePosition!);
        trainer.input.MoveTo(at);
        trainer.Step();
        trainer.input.Press(at);
        // The button stays held for 30 frames, long enough for the fade to finish and the arrows
        // to be switched off.
        trainer.Step(30);
        Assert.False(marks.arrows.activeSelf, "faded-out arrows are not drawn");
    }

    [Fact]
    public void CutButton_TurnsTheCameraOntoTheSectionFromTheRemovedSide_BothSides_AndBackWhenTheCutEnds()
    {
        var camera = Engine.Object.FindObjectOfType<CameraController>()!;
        var before = camera.orbit;
        var button = Options.crossSectionsButton!;
        // The first click keeps the side `Probe.transform.up` points to, the second keeps the
        // opposite side, and the third, after the loop, ends the cut.
        foreach (var keptSign in new[] { 1f, -1f })
        {
            button.onClick.Invoke();
            // The turn runs over several frames; 70 steps let it settle before the angle is
            // measured.
            trainer.Step(70);
            var kept = keptSign * Probe.transform.up;
            var view = camera.transform.forward;
            Assert.InRange(Vector3.Angle(view, kept), CameraController.CutViewObliqueDegrees - 1, CameraController.CutViewObliqueDegrees + 1);
            // The angle alone does not fix where the camera stands. A negative dot product puts it
            // across the plane from the kept half.
            Assert.True(Vector3.Dot(kept, camera.transform.position - Probe.transform.position) < 0, "the camera is on the removed side");
        }
        button.onClick.Invoke();
        trainer.Step(70);
        Assert.False(Visualizer.isCrossSectionsEnabled);
        Assert.True((camera.orbit - before).magnitude < 0.5f, $"the camera is back at {before} ({camera.orbit})");
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0.6f, 0.8f)]
    [InlineData(0, -1, 0)]
    public void OrbitLookingAlong_GivesACameraLookingThatWay(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        var orbit = CameraController.OrbitLookingAlong(direction, 170);
        var forward = Quaternion.Euler(orbit.x, orbit.y, 0) * Vector3.forward;
        // Pitch stops at `MaxPitchDegrees`, so looking straight down, (0, -1, 0), can miss by the
        // remainder up to 90°. The other directions are held to the same bound.
        Assert.True(Vector3.Angle(direction, forward) <= 90 - CameraController.MaxPitchDegrees + 0.01f, $"{orbit} looks along {forward}");
        // The second argument is a reference azimuth: the result must stay within half a turn of
        // it, here -10 to 350, so a camera coming from 170 has no needless full turn to make.
        Assert.InRange(orbit.y, 170 - 180, 170 + 180);
    }
}
