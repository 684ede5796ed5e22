/*
 * Runs the sandbox as a whole and checks what a user sees and can do: probe placement, direction
 * labels, hiding of the body wall, layout in small windows, the cut, and picking by pointer. Two
 * tests install the application on a headless host themselves, to control the content folder or
 * window size; the others use ModeScene. Both ways build the scene first, step some frames, and
 * then find components by type. Positions are in a frame where +z points out of the patient's
 * front, and screen checks treat the left half of the window as the body half.
 */
using Engine;
using Engine.UI;
using Trainer.SceneControl;
using Trainer.App;
using Trainer.Games;
using Trainer.Simulation;
using Trainer.Tests.App;
using Trainer.Tests.GameModes;

namespace Trainer.Tests.SceneControl;

/// <summary>The sandbox on the generated adult torso, as a user opens it (needs the content built by scripts/setup.sh).</summary>
public class TorsoSandboxTests : IDisposable
{
    /// <summary>
    /// The hook is static and would carry over into later tests, so it is cleared after each one.
    /// </summary>
    public void Dispose() => StartupObjects.fillCatalogue = null;

    [Fact]
    public void Sandbox_SeatsTheProbeOnTheAnteriorSkinLookingIntoTheBody()
    {
        var content = ContentLocator.Find(null);
        // Fails early with the command to run, since missing content would otherwise surface as a
        // puzzling error further on.
        Assert.True(content != null && Directory.Exists(Path.Combine(content, ContentLocator.GeneratedFolder)),
            "the generated patients are missing: run scripts/setup.sh");
        using var host = Host.CreateHeadless();
        TrainerApplication.Install(host, new LaunchOptions { startScene = SceneNames.UltrasoundSimulator, gameId = "sandbox", contentDir = content });
        host.Step(3);
        var probe = Engine.Object.FindObjectOfType<UltrasoundProbe>()!;
        Assert.Equal("Sandbox", Engine.Object.FindObjectOfType<UsGame>()!.gameObject.name);
        // The forward vector has length 1, so a z below −0.9 keeps the probe within about 26° of
        // pointing straight into the body.
        Assert.True(probe.transform.forward.z < -0.9f, $"the probe looks into the body ({probe.transform.forward})");
        Assert.True(probe.transform.position.z > 50, $"the probe sits on the anterior skin ({probe.transform.position})");
        var texture = Engine.Object.FindObjectOfType<UltrasoundSimulator>()!.sonogramTexture!;
        // Counts pixels brighter than 30 in the red channel; an empty or nearly black image cannot
        // reach 2000.
        Assert.True(texture.GetPixels32().Count(p => p.r > 30) > 2000, "the liver region shows echoes");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Sandbox_TheDirectionLabelsInFrontOfTheBodyAreOnTheBodyHalf_ThePosteriorOneBehindItIsHidden(int width, int height)
    {
        var content = ContentLocator.Find(null);
        using var host = Host.CreateHeadless(width, height);
        TrainerApplication.Install(host, new LaunchOptions { startScene = SceneNames.UltrasoundSimulator, gameId = "sandbox", contentDir = content });
        host.Step(5);
        var marks = Engine.Object.FindObjectOfType<DirectionMarkController>()!;
        Assert.True(marks.arrows != null && marks.arrows.activeInHierarchy, "the arrows show");
        // Seen from the front, the posterior anchor lies behind the body: its label would be drawn on the chest.
        Assert.False(marks.posterior_gameObject!.activeSelf, "the posterior label is hidden behind the body");
        foreach (var label in new[] { marks.anterior_gameObject, marks.left_gameObject, marks.right_gameObject })
        {
            Assert.True(label!.activeInHierarchy, $"{label.name} is shown");
            var centre = label.GetComponent<RectTransform>()!.GetScreenRect().center;
            // Ink size is scaled from a 720-pixel-high layout: at 1080 the factor is 1.5. The
            // rectangle is built from the drawn letters and not the label's box, which may be
            // larger or smaller than the text.
            var ink = label.GetComponent<CurvedText>()!.InkSize * (height / 720f);
            var r = new Rect(centre - ink / 2, ink);
            Assert.True(r.xMin >= 0 && r.xMax <= width / 2f && r.yMin >= 0 && r.yMax <= height, $"{label.name} at {r} lies on the body half");
        }
    }

    [Fact]
    public void SkinOffOrSeeThrough_HidesTheBodyWallLayersThatWrapTheOrgans()
    {
        using var scene = new ModeScene("sandbox");
        var visualizer = Engine.Object.FindObjectOfType<Visualizer>()!;
        var wall = visualizer.BodyWall();
        // The comparison is ordered, so this fixes both which layers count as body wall and the
        // sequence in which BodyWall returns them.
        Assert.Equal(new[] { "Skin", "Subcutaneous Fat", "Abdominal Wall Muscle", "Body Cavity" }, wall.Select(r => r.name));
        var liver = Engine.Object.FindObjectOfType<UsGame>()!.GetTissueByName("Liver")!.GetComponent<Renderer>()!;
        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;
        Assert.All(wall, r => Assert.True(r.enabled));
        // The steps below show that either condition alone hides the wall. The toggle goes off
        // first; then transparency comes on before the toggle returns, so the wall must stay
        // hidden although the skin is switched on. Only with the toggle on and transparency off is
        // it drawn again.
        options.skinToggle!.isOn = false;
        Assert.All(wall, r => Assert.False(r.enabled));
        visualizer.EnableTransparency(true);
        options.skinToggle.isOn = true;
        Assert.All(wall, r => Assert.False(r.enabled));
        visualizer.EnableTransparency(false);
        Assert.All(wall, r => Assert.True(r.enabled));
        // Guards against hiding too much: the liver's renderer must not be switched along with the
        // layers around it.
        Assert.True(liver.enabled, "the organs stay drawn throughout");
    }

    [Theory]
    [InlineData(1000, 700)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void NarrowWindow_TheToolRailStaysOnTheBodyHalf_AndTheSonogramsEdgeLabelsClearTheDepthScaleAfterARoll(int width, int height)
    {
        using var scene = new ModeScene("sandbox", width: width, height: height);
        var probe = Engine.Object.FindObjectOfType<UltrasoundProbe>()!.transform;
        // Multiplying on the right turns the probe about its own forward axis, so it rolls in
        // place and keeps looking the same way.
        probe.rotation *= Quaternion.AngleAxis(90, Vector3.forward);
        scene.Step(3);
        // Looks parts up by their path under the simulator screen, so renaming or moving one of
        // those objects breaks this test.
        RectTransform Rect(string path) => GameObject.Find("Simulator Screen")!.transform.Find(path)!.GetComponent<RectTransform>()!;
        var rail = Rect("Body Half/Tool Rail").GetScreenRect();
        Assert.True(rail.xMin >= 0 && rail.xMax <= width / 2f, $"the tool rail {rail} lies on the body half (0 – {width / 2})");
        var planes = Engine.Object.FindObjectOfType<BodyPlanesPanel>()!;
        // Shows that the roll reached the labels; without it the overlap check would only cover
        // the unrolled texts.
        Assert.DoesNotContain("Left", planes.RightText!.text);
        var scale = Rect("Sonogram Half/Depth Scale");
        foreach (var label in new[] { planes.leftText!, planes.RightText })
        {
            var box = label.rectTransform.GetScreenRect();
            for (int i = 0; i < scale.childCount; i++)
            {
                var tick = scale.GetChild(i);
                // Inactive ticks are not drawn, so an overlap with one does no harm.
                if (!tick.gameObject.activeSelf) continue;
                var tickBox = tick.GetComponent<RectTransform>()!.GetScreenRect();
                Assert.False(box.Overlaps(tickBox), $"{label.name} {box} lies on {tick.name} {tickBox}");
            }
        }
    }

    [Fact]
    public void Cut_SeenFromTheRemovedSide_ThePosteriorLabelShowsAgain_ForTheCutAwayBodyHidesNothing()
    {
        using var scene = new ModeScene("sandbox", frames: 5);
        var marks = Engine.Object.FindObjectOfType<DirectionMarkController>()!;
        // Establishes the starting state: the label is hidden before the cut, so its later
        // appearance is due to the button.
        Assert.False(marks.posterior_gameObject!.activeSelf);
        Engine.Object.FindObjectOfType<SceneOptions>()!.crossSectionsButton!.onClick.Invoke();
        // The label is judged only after 70 further frames, which leaves time for whatever the cut
        // changes over several frames.
        scene.Step(70);
        Assert.True(marks.posterior_gameObject.activeSelf, "the posterior label shows past the cut-away half");
        Assert.True(marks.anterior_gameObject!.activeSelf);
    }

    [Fact]
    public void PickOnTheChest_NamesTheSkinWhileItIsShown_AndAnOrganOnceItIsOff()
    {
        using var scene = new ModeScene("sandbox");
        var visualizer = Engine.Object.FindObjectOfType<Visualizer>()!;
        var chest = new Vector2(300, 470);
        // The same screen point is used before and after, so only the skin's transparency can
        // change the answer.
        Assert.Equal("Skin", visualizer.PickTissueAt(chest)?.name);
        visualizer.SetBodySurfaceTransparent(true);
        var organ = visualizer.PickTissueAt(chest);
        Assert.NotNull(organ);
        // It is not enough that the skin is skipped: the pick must also pass the fat, muscle and
        // cavity layers, which would otherwise answer next.
        Assert.DoesNotContain(organ!.GetComponent<Renderer>(), visualizer.BodyWall());
    }

    [Theory]
    // About 88 mm deep under the curved array, on its centre line and 65 mm to its left.
    [InlineData(960, 290)]
    [InlineData(800, 290)]
    public void TapOnTheSonogram_DownTheCentreLineOrBesideIt_NamesTheLiver(float x, float y)
    {
        using var scene = new ModeScene("sandbox");
        var at = new Vector2(x, y);
        // The pointer gets a frame to arrive before it is pressed, so that the press and release
        // count as a tap at this point and not as a movement.
        scene.input.MoveTo(at);
        scene.Step();
        scene.input.Press(at).Release();
        scene.Step(3);
        var name = Engine.Object.FindObjectOfType<SceneOptions>()!.joinText!;
        Assert.True(name.gameObject.activeInHierarchy, "a name shows");
        Assert.Equal("<b>Liver</b> selected.", name.text);
    }
}
