/*
 * Opens each exploration mode in a headless ModeScene and checks what the player would find: the
 * slicing look, which controls show, how the needle steers and which scene is reached. Most tests
 * name a game from the generated catalogue; others pass a one-game catalogue from OneGame to pair
 * a game type with a chosen case. They then find objects in the running scene, set toggles, click
 * or hold keys, and step frames where an effect needs time. One test builds the needle alone on a
 * bare host and checks its geometry.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Case;
using Trainer.Games.Modes;
using Trainer.Games.Sandbox;
using Trainer.Games.Tutorial;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.App;

namespace Trainer.Tests.GameModes;

/// <summary>The exploration modes of the catalogue on the generated patients, as the simulator scene starts them.</summary>
public class ModeGameTests
{
    [Theory]
    [InlineData("probe-handling-tutorial", typeof(TutorialGame))]
    [InlineData("sandbox", typeof(SandboxGame))]
    [InlineData("anatomy-education", typeof(AnatomyEducationGame))]
    [InlineData("guess-the-shape", typeof(GuessTheShapeGame))]
    [InlineData("needle-insertion", typeof(NeedleInsertionGame))]
    public void CatalogueMode_StartsInTheSimulatorWithoutErrors(string gameId, Type type)
    {
        // Ten frames are run instead of the default three, so that errors raised shortly after the
        // start are logged before they are checked.
        using var scene = new ModeScene(gameId, frames: 10);
        Assert.Equal(SceneNames.UltrasoundSimulator, SceneManager.GetActiveScene().name);
        Assert.IsType(type, scene.game);
        Assert.Empty(scene.Errors);
        Assert.False(scene.game is ComingSoonGame);
    }

    /// <summary>A catalogue with one game of the given type on the given case.</summary>
    static string OneGame(string type, string caseName) => $$"""
        { "modules": [ { "name": "Modes", "id": 1, "games": [
          { "id": "mode", "type": "{{type}}", "title": "Mode", "case": "{{caseName}}", "description": "d", "reference": "r" } ] } ] }
        """;

    /// <summary>
    /// The look depends on game type and case together: the sandbox is Inverted on the shape
    /// phantom but Colors on the torso, while anatomy education keeps Colors on both of its cases.
    /// </summary>
    [Theory]
    [InlineData("SandboxGame", "shape-phantom", SlicingMode.Inverted)]
    [InlineData("SandboxGame", "adult-torso", SlicingMode.Colors)]
    [InlineData("GuessTheShapeGame", "shape-phantom", SlicingMode.Inverted)]
    [InlineData("GuessTheShapeGame", "adult-torso", SlicingMode.Default)]
    [InlineData("AnatomyEducationGame", "adult-torso", SlicingMode.Colors)]
    [InlineData("AnatomyEducationGame", "vascular-phantom", SlicingMode.Colors)]
    [InlineData("TutorialGame", "adult-torso", SlicingMode.Default)]
    [InlineData("TutorialGame", "vascular-phantom", SlicingMode.Inverted)]
    [InlineData("NeedleInsertionGame", "vascular-phantom", SlicingMode.Default)]
    public void Mode_SlicesInItsLookForThePatientOrPhantom(string type, string caseName, SlicingMode expected)
    {
        // The id "mode" has to match the one written by OneGame, or the scene would not start on
        // that game.
        using var scene = new ModeScene("mode", OneGame(type, caseName));
        Assert.Equal(type, scene.game.GetType().Name);
        Assert.Equal(expected, ModeScene.Find<Slicer>().slicingMode);
    }

    /// <summary>
    /// Tells whether the body is drawn opaque, judged by its mesh renderers. One disabled renderer
    /// is enough for false, so a false result does not mean that all of them are off.
    /// </summary>
    static bool SkinShown(ModeScene scene)
    {
        var game = scene.game;
        // A game with an alternative surface shows that one in place of the ordinary body, so it
        // is looked at first.
        var skin = game.alternatieBodySurface ?? game.bodySurface!;
        var renderers = skin.GetComponentsInChildren<MeshRenderer>(true);
        // All returns true for an empty list, so without this check a body with no renderers would
        // pass as shown.
        Assert.NotEmpty(renderers);
        return renderers.All(r => r.enabled);
    }

    [Fact]
    public void AnatomyEducation_SkinToggleStartsOnWithTheBodyOpaque_OffMakesItTransparent()
    {
        using var scene = new ModeScene("anatomy-education");
        var options = ModeScene.Find<SceneOptions>();
        Assert.True(options.skinToggle!.gameObject.activeInHierarchy);
        Assert.True(options.skinToggle.isOn);
        Assert.True(SkinShown(scene));
        Assert.True(options.logo!.activeSelf);
        Assert.True(options.beamToggle!.isOn && ModeScene.Find<Visualizer>().isBeamVisible);
        options.skinToggle.isOn = false;
        // The skin is checked a frame after switching off, whereas switching on again is expected
        // to show at once, with no step between.
        scene.Step();
        Assert.False(SkinShown(scene));
        options.skinToggle.isOn = true;
        Assert.True(SkinShown(scene));
    }

    [Fact]
    public void GuessTheShape_ShowsTheSkinOnAndTheBeam()
    {
        using var scene = new ModeScene("guess-the-shape");
        var options = ModeScene.Find<SceneOptions>();
        Assert.True(options.skinToggle!.isOn && options.skinToggle.gameObject.activeInHierarchy);
        Assert.True(SkinShown(scene));
        Assert.True(options.beamToggle!.isOn);
        Assert.True(options.logo!.activeSelf);
    }

    [Fact]
    public void TutorialGame_HidesTheControlsItDoesNotTeach_AndNoneCanBePressed()
    {
        using var scene = new ModeScene("probe-handling-tutorial");
        var options = ModeScene.Find<SceneOptions>();
        Assert.True(options.tutorial!.activeInHierarchy);
        Assert.True(options.logo!.activeSelf);
        // Controls that the screen does not build are null and are dropped by OfType, so the loop
        // meets only existing ones.
        var hidden = new Component?[]
        {
            options.menuToggle, options.bookmarksToggle, options.crossSectionsButton, options.beamToggle,
            options.tissuesButton, options.resetProbeButton, options.trackProbeToggle, options.flipSonogramToggle, options.ultrasoundModeToggle,
        }.OfType<Component>().ToList();
        // Keeps the loop from passing on an empty or short list: at least seven of the nine named
        // controls must exist.
        Assert.True(hidden.Count >= 7, "the screen builds most of these controls");
        foreach (var control in hidden)
        {
            Assert.False(control.gameObject.activeInHierarchy, $"{control.name} is hidden");
            // A press where the control would be reaches no selectable of it.
            var centre = control.GetComponent<RectTransform>()!.GetScreenRect().center;
            var hits = new List<RaycastResult>();
            // Inactive controls could still leave something that takes the press, so the raycast
            // is made at the place where the control would be.
            EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = centre }, hits);
            Assert.DoesNotContain(hits, h => h.gameObject != null && h.gameObject.transform.IsChildOf(control.transform));
        }
        // Hiding the beam toggle must not switch off the beam itself, which the tutorial still
        // shows.
        Assert.True(ModeScene.Find<Visualizer>().isBeamVisible);
        Assert.NotNull(ModeScene.Find<Visualizer>().tissueOutline);
    }

    [Fact]
    public void TutorialGame_KeepsOptions_WhoseStreamToAPcOpensTheBroadcastPanel()
    {
        using var scene = new ModeScene("probe-handling-tutorial");
        var options = ModeScene.Find<SceneOptions>();
        Assert.True(options.optionsButton!.gameObject.activeInHierarchy);
        TrainerHarness.Click(scene.host, options.optionsButton.gameObject);
        // The click acts only after the button press delay, turned here into frames at 60 a second
        // and rounded up, with two frames to spare.
        scene.Step(Mathf.CeilToInt(GlobalSettings.ButtonPressDelay * 60) + 2);
        Assert.True(options.optionsPanel!.activeSelf);
        TrainerHarness.Click(scene.host, TrainerHarness.Find("Simulator Screen/Options Panel/Card/Broadcast Button"));
        Assert.True(TrainerHarness.Find("Simulator Screen/Broadcast Panel").activeSelf);
    }

    [Fact]
    public void NeedleInsertion_NeedleStartsHiddenWithItsToggleShown_TheToggleShowsIt_AndItsKeysSteerItButNotTheProbe()
    {
        using var scene = new ModeScene("needle-insertion");
        var options = ModeScene.Find<SceneOptions>();
        var visualizer = ModeScene.Find<Visualizer>();
        Assert.True(scene.game.IsNeedleInsertion);
        Assert.NotNull(visualizer.needle);
        // The needle object exists from the start and is only inactive, so the toggle shows and
        // hides it without building it.
        Assert.False(visualizer.needle!.activeSelf);
        Assert.True(options.needleToggle!.gameObject.activeInHierarchy);
        Assert.False(options.needleToggle.isOn);
        Assert.True(options.crossSectionsButton!.gameObject.activeInHierarchy);
        Assert.True(options.beamToggle!.gameObject.activeInHierarchy && options.beamToggle.isOn && visualizer.isBeamVisible);
        Assert.True(options.beamToggle.transform.Find("Checkmark")!.gameObject.activeSelf, "the beam toggle looks switched on");
        // This mode gives the skin toggle a height of its own, so a change to the shared layout
        // must leave that offset in place.
        Assert.Equal(NeedleInsertionGame.SkinToggleHeight, options.skinToggle!.GetComponent<RectTransform>()!.anchoredPosition.y);

        options.needleToggle.isOn = true;
        Assert.True(visualizer.needle.activeSelf);
        Assert.Equal(NeedleSteering.KeysHelp, options.screenText!.text);
        var steering = visualizer.needle.GetComponent<NeedleSteering>()!;
        // Depth, entry point, angle and probe position are noted before the keys are pressed,
        // because the checks below measure changes and not absolute values.
        float depth = steering.insertionDepthMm;
        var probe = ModeScene.Find<UltrasoundProbe>().transform.position;
        scene.input.PressKey(KeyCode.W);
        scene.Step(30);
        scene.input.ReleaseKey(KeyCode.W);
        // One more frame after the release lets the input settle before the next values are read.
        scene.Step();
        // Thirty frames at 60 a second are half a second, so 8 to 12 mm means a speed of about 20
        // mm a second, with room for a frame more or less.
        Assert.InRange(steering.insertionDepthMm - depth, 8f, 12f);
        float x = steering.entryPoint.x, angle = steering.angleDegrees;
        // Both keys are held together to show that they act independently: D moves the entry point
        // along x while Q raises the angle, by 12 to 18 degrees in the half second.
        scene.input.PressKey(KeyCode.D).PressKey(KeyCode.Q);
        scene.Step(30);
        scene.input.ReleaseKey(KeyCode.D).ReleaseKey(KeyCode.Q);
        scene.Step();
        Assert.InRange(steering.entryPoint.x - x, 8f, 12f);
        Assert.InRange(steering.angleDegrees - angle, 12f, 18f);
        // W, D and Q have all been held by now, so an unmoved probe shows that the needle's keys
        // do not reach it.
        Assert.Equal(probe, ModeScene.Find<UltrasoundProbe>().transform.position);
        options.needleToggle.isOn = false;
        Assert.False(visualizer.needle.activeSelf);
    }

    [Fact]
    public void NeedleInsertion_TheNeedleWhereItCrossesTheImagingPlaneIsCutIntoTheSliceAsSteel()
    {
        using var scene = new ModeScene("needle-insertion");
        var visualizer = ModeScene.Find<Visualizer>();
        var slice = ModeScene.Find<UltrasoundSimulator>().slicerRenderTexture!;
        // The needle is cut into the slice with the tissue class Bone, so counting that class
        // finds it. The zero count before the needle is shown proves that the patient adds no such
        // pixels here.
        int SteelPixels() => slice.GetClassBuffer().Count(c => c == TissueAcoustics.Bone);
        Assert.Equal(0, SteelPixels());
        ModeScene.Find<SceneOptions>().needleToggle!.isOn = true;
        var steering = visualizer.needle!.GetComponent<NeedleSteering>()!;
        // The shaft crosses the probe's plane once the tip is past it.
        var probe = ModeScene.Find<UltrasoundProbe>().transform;
        // The depth is set directly instead of through keys; the steps that follow let the needle
        // move and the slice be drawn anew.
        steering.insertionDepthMm = NeedleModel.ShaftLengthMm * 0.8f;
        scene.Step(2);
        // The dot product with the probe's up axis gives a signed distance from the imaging plane.
        // Tip and entry lie on opposite sides when the signs differ: 5 and -3 give -15, which is
        // below zero.
        float tipSide = Vector3.Dot(steering.Tip - probe.position, probe.up);
        float entrySide = Vector3.Dot(steering.entryPoint - probe.position, probe.up);
        Assert.True(tipSide * entrySide < 0, "the needle crosses the imaging plane");
        Assert.True(SteelPixels() > 0, "the needle shows in the slice");
    }

    [Fact]
    public void NeedleSteering_PlacesTheTipAlongTheShaftBelowTheSurface()
    {
        // The steering needs a host but no scene, and Apply is called by hand after each change
        // because no frames are stepped.
        using var host = Host.CreateHeadless();
        var steering = NeedleModel.Build();
        steering.entryPoint = new Vector3(10, -20, 40);
        steering.angleDegrees = 45;
        steering.headingDegrees = 0;
        steering.insertionDepthMm = 10;
        steering.Apply();
        var tip = steering.Tip;
        Assert.Equal(10f, tip.x, 3);
        // At 45 degrees the 10 mm of depth split evenly: 10 × √0.5 is about 7.07, so y goes from
        // -20 to -12.93 and z from 40 to 32.93, while x stays at 10 for heading 0.
        Assert.Equal(-20f + 10 * Mathf.Sqrt(0.5f), tip.y, 3);
        Assert.Equal(40f - 10 * Mathf.Sqrt(0.5f), tip.z, 3);
        steering.headingDegrees = 90;
        // An angle of 200 is beyond the limit, and Apply writes the capped value back to the
        // field. The shaft then points straight down, so z is 40 - 10 = 30 and the heading has no
        // effect on the tip.
        steering.angleDegrees = 200;
        steering.Apply();
        Assert.Equal(NeedleSteering.MaxAngleDegrees, steering.angleDegrees);
        Assert.Equal(new Vector3(10, -20, 30), steering.Tip);
    }

    [Fact]
    public void ArExplorerScene_ShowsThePatientWithTheNoticeAndAWayBack()
    {
        // The scene is opened directly, with an ordinary sandbox game selected, so it has to work
        // without a game of the AR type.
        using var scene = new ModeScene("sandbox", startScene: SceneNames.ArExplorer);
        Assert.Equal(SceneNames.ArExplorer, SceneManager.GetActiveScene().name);
        Assert.NotNull(ModeScene.Find<UltrasoundProbe>());
        Assert.Equal(ArExplorerScreen.NoticeText, GameObject.Find("AR Explorer Notice")!.transform.Find("Notice/Text")!.GetComponent<Text>()!.text);
        Assert.NotNull(GameObject.Find("AR Explorer Notice")!.transform.Find("Notice/Back Button")!.GetComponent<Button>());
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void ArExplorerGame_TheFactScreenOpensTheArExplorerScene_WhereOnlyThePatientIsSetUp()
    {
        using var scene = new ModeScene("mode", OneGame("ArExplorerGame", "adult-torso"), startScene: SceneNames.FactScreen);
        Assert.IsType<ArExplorerGame>(ModeScene.Find<Trainer.Games.DataRepository>().SelectedUsGame);
        // A click in the horizontal middle of the 1280 pixel wide window moves the fact screen on;
        // the 30 frames leave time for the next scene to load.
        scene.input.Click(new Vector2(640, 300));
        scene.Step(30);
        Assert.Equal(SceneNames.ArExplorer, SceneManager.GetActiveScene().name);
        var game = Assert.IsType<ArExplorerGame>(scene.game);
        Assert.NotNull(game.bodySurface);
        // Its start does nothing: the shared start (which counts the game) does not run.
        Assert.Equal(0, PlayerPrefs.GetInt(SettingsKeys.StartedGameCount, 0));
        Assert.Empty(scene.Errors);
    }
}
