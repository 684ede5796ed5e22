/*
 * Drives the whole simulator screen through TrainerHarness, with simulated clicks, keys and frame
 * steps, and checks the scanner controls against the simulator, the probe, the saved preferences
 * and the files on disk. The constructor installs the test catalogue, starts at the module
 * selector and opens the simulator with the first game. Input and probe moves take effect over the
 * following frames, so tests step the harness before they look at the outcome. Tests that restart
 * the trainer must open the simulator again, as the restart leads back to the selector.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.App.Scanner;
using Trainer.Games;
using Trainer.Simulation;
using Trainer.Tests.App;

namespace Trainer.Tests.Scanner;

/// <summary>The scanner controls on the simulator screen with the box patient.</summary>
public sealed class ScannerSceneTests : IDisposable
{
    readonly TrainerHarness trainer;

    public ScannerSceneTests()
    {
        TestCatalogue.Install();
        trainer = new TrainerHarness(SceneNames.ModuleSelector);
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        OpenSimulator();
    }

    /// <summary>
    /// The game must be selected before the scene is loaded; the three steps then let the scene
    /// start up. Also used after a restart.
    /// </summary>
    void OpenSimulator()
    {
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        repository.SelectedUsGame = repository.GetAllUsGames()[0];
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
        trainer.Step(3);
    }

    public void Dispose()
    {
        trainer.Dispose();
        // The hook is static and would otherwise outlive this test and reach the next one.
        StartupObjects.fillCatalogue = null;
    }

    /// <summary>
    /// Looked up anew at each use, because loading a scene or restarting replaces these objects and
    /// a kept reference would point to the old ones.
    /// </summary>
    static UltrasoundSimulator Simulator => Engine.Object.FindObjectOfType<UltrasoundSimulator>()!;
    static UltrasoundProbe Probe => Engine.Object.FindObjectOfType<UltrasoundProbe>()!;
    static ScannerControls Controls => Engine.Object.FindObjectOfType<ScannerControls>()!;

    /// <summary>
    /// Shifts the probe along x and steps two frames, so that the simulator can form an image at
    /// the new place.
    /// </summary>
    void MoveProbe(float dx)
    {
        Probe.transform.position += new Vector3(dx, 0, 0);
        trainer.Step(2);
    }

    [Fact]
    public void Freeze_KeepsTheImageWhileTheProbeMoves_AndTheCineLoopShowsEarlierFrames()
    {
        // Moving between frames makes the images in the loop differ, so the later look two frames
        // back can tell them apart.
        for (var i = 0; i < 3; i++) MoveProbe(4);
        var frames = Simulator.cine!.Count;
        // A copy of its own, so that the comparison below does not depend on the loop's buffer.
        var twoAgo = (byte[])Simulator.cine.Frame(2).Clone();
        trainer.Click("Simulator Screen/Sonogram Half/Freeze Bar/Freeze Button");
        Assert.True(Simulator.isFrozen);
        var frozen = Simulator.sonogramTexture!.GetPixels32();

        MoveProbe(10);
        MoveProbe(10);

        // The probe has moved by 20 in all, yet neither the picture nor the number of stored
        // frames may change while frozen.
        Assert.Equal(frozen, Simulator.sonogramTexture!.GetPixels32());
        Assert.Equal(frames, Simulator.cine.Count);
        // Comma goes one frame back and full stop one forward: 3 - 1 = 2 frames ago.
        trainer.input.TapKey(KeyCode.Comma).TapKey(KeyCode.Comma).TapKey(KeyCode.Comma).TapKey(KeyCode.Period);
        trainer.Step(9);
        Assert.Equal(2, Simulator.cineFramesAgo);
        Assert.Equal(twoAgo, Simulator.ShownFrame);
        Assert.Equal(twoAgo, Simulator.sonogramTexture!.GetPixels32().Select(p => p.r).ToArray());

        // The frozen frame keeps the depth it was formed with.
        var depth = Probe.rangeMax;
        // Makes sure that the depth is refused because of the freeze and not because of the game's
        // own limit.
        Assert.True(depth - 20 >= Probe.minAllowedProbeRange, "the game allows the shallower depth");
        Probe.RangeMax = depth - 20;
        trainer.Step(2);
        Assert.Equal(depth, Probe.rangeMax);

        trainer.Click("Simulator Screen/Sonogram Half/Freeze Bar/Freeze Button");
        trainer.Step(2);
        Assert.False(Simulator.isFrozen);
        // Live again, the image is formed where the probe stands now, away from the frozen place.
        Assert.NotEqual(frozen, Simulator.sonogramTexture!.GetPixels32());
    }

    [Fact]
    public void FrequencySlider_SpansTheProbesBand_AndEachTransducerKeepsTheLearnersFrequency()
    {
        // The test game's phased array: 1.5–4.5 MHz.
        Assert.Equal(TransducerType.Phased, Probe.transducer);
        Assert.Equal((1.5f, 4.5f), (Controls.frequencySlider!.minValue, Controls.frequencySlider.maxValue));
        // 4 MHz lies in the phased array's band but below the linear array's 5 MHz, so the switch
        // cannot simply carry it over.
        Controls.frequencySlider.value = 4f;

        Probe.Transducer = TransducerType.Linear;
        trainer.Step();
        Assert.Equal((5f, 12f), (Controls.frequencySlider.minValue, Controls.frequencySlider.maxValue));
        Assert.Equal(Transducer.Linear.defaultFrequencyMhz, Probe.frequencyMhz);
        Assert.Equal("7.5 MHz", Controls.frequencyText!.text);
        Controls.frequencySlider.value = 10f;
        // The slider clamps 20 to its maximum of 12, and the probe gets the clamped value at once,
        // without a frame step.
        Controls.frequencySlider.value = 20f;
        Assert.Equal(12f, Probe.frequencyMhz);

        // Each transducer gets back its own last frequency: 4 MHz here, and 12 MHz, not the
        // default 7.5, for the linear array below.
        Probe.Transducer = TransducerType.Phased;
        trainer.Step();
        Assert.Equal(4f, Probe.frequencyMhz);
        Assert.Equal(4f, Controls.frequencySlider.value);
        Probe.Transducer = TransducerType.Linear;
        trainer.Step();
        Assert.Equal(12f, Probe.frequencyMhz);
        Assert.Equal(12f, Simulator.bMode.frequencyMhz);
    }

    [Fact]
    public void Settings_SurviveARestart()
    {
        // Each control gets a different value, so that two settings swapped in storage would show
        // after the restart.
        Controls.gainSlider!.value = 7;
        Controls.tgcSliders[4].value = -9;
        Controls.dynamicRangeSlider!.value = 45;
        Controls.frequencySlider!.value = 2.5f;
        Controls.focusSlider!.value = 50;
        Assert.Equal(7, Simulator.bMode.gainDb);
        Assert.False(Controls.panel!.activeSelf, "the controls start closed on a first run");
        trainer.Click("Simulator Screen/Sonogram Half/Sonogram Controls/Scanner Toggle");
        Assert.True(Controls.panel.activeSelf);
        // Written out before the restart, so that the next run can read the settings back.
        PlayerPrefs.Save();

        trainer.Restart(SceneNames.ModuleSelector);
        OpenSimulator();

        Assert.Equal(7, Simulator.bMode.gainDb);
        Assert.Equal(-9, Simulator.bMode.tgcBandsDb[4]);
        // The neighbouring band was not touched and must still be 0, which shows that the bands
        // are stored one by one.
        Assert.Equal(0, Simulator.bMode.tgcBandsDb[3]);
        Assert.Equal(45, Simulator.bMode.dynamicRangeDb);
        Assert.Equal(2.5f, Probe.frequencyMhz);
        Assert.Equal(50, Simulator.bMode.focusDepthMm);
        Assert.Equal(7, Controls.gainSlider!.value);
        Assert.Equal("+7 dB", Controls.gainText!.text);
        // The open panel is a stored setting too: it started closed and was opened before the
        // restart.
        Assert.True(Controls.panel!.activeSelf);
        Assert.True(Controls.panelToggle!.isOn);
    }

    [Fact]
    public void Breathing_IsOffOnAFirstRun_AndItsSwitchSurvivesARestart()
    {
        Assert.False(Simulator.anatomyMotion!.isBreathing);
        Assert.True(Simulator.anatomyMotion.isBeating);
        // The breathing switch sits in the panel, which is closed on a first run and has to be
        // opened before the click.
        trainer.Click("Simulator Screen/Sonogram Half/Sonogram Controls/Scanner Toggle");
        trainer.Click("Simulator Screen/Sonogram Half/Scanner Panel/Breathing Toggle/Background");
        Assert.True(Simulator.anatomyMotion.isBreathing);
        // The fallback is the opposite of the expected value, here and at the end, so a missing
        // key fails the test.
        Assert.Equal(1, PlayerPrefs.GetInt(ScannerPreferences.BreathingKey, 0));
        PlayerPrefs.Save();

        trainer.Restart(SceneNames.ModuleSelector);
        OpenSimulator();

        Assert.True(Simulator.anatomyMotion!.isBreathing);
        Assert.True(Controls.breathingToggle!.isOn);
        // No click on the scanner toggle this time: the panel comes back open after the restart.
        trainer.Click("Simulator Screen/Sonogram Half/Scanner Panel/Breathing Toggle/Background");
        Assert.False(Simulator.anatomyMotion.isBreathing);
        Assert.Equal(0, PlayerPrefs.GetInt(ScannerPreferences.BreathingKey, 1));
    }

    [Fact]
    public void Calipers_ClickedOnTheFrozenImage_ReadThePlaneDistanceAndEllipseArea_NameNoTissue_AndUnfreezeClearsThem()
    {
        Simulator.SetFrozen(true);
        trainer.Step();
        trainer.Click("Simulator Screen/Sonogram Half/Freeze Bar/Distance Button");
        var view = Controls.view!;
        var half = Controls.half!;
        // Turns a point of the image plane in millimetres into screen pixels: the view gives its
        // place relative to the centre of the half, which is then scaled from layout units to the
        // half's size on screen.
        Vector2 OnScreen(Vector2 planeMm)
        {
            var screen = half.GetScreenRect();
            var p = view.HalfPointOfPlane(planeMm);
            return screen.center + new Vector2(p.x * screen.width / half.rect.width, p.y * screen.height / half.rect.height);
        }
        // Steps after each click, so that one point is taken before the next click arrives.
        void ClickAt(params Vector2[] points)
        {
            foreach (var point in points)
            {
                trainer.input.Click(OnScreen(point));
                trainer.Step(3);
            }
        }
        // 20 mm across and 15 mm down make a distance of 25 mm; half a millimetre is allowed for
        // clicks that land on whole pixels.
        ClickAt(new Vector2(-10, 60), new Vector2(10, 75));

        var measured = Caliper.DistanceMm(Controls.measurements[0].points[0], Controls.measurements[0].points[1]);
        Assert.InRange(measured, 25 - 0.5, 25 + 0.5);
        Assert.StartsWith("Distance 2", Controls.measurementText!.text);
        Assert.EndsWith(" mm", Controls.measurementText.text);
        Assert.Contains(Controls.dots, d => d.gameObject.activeSelf);

        trainer.Click("Simulator Screen/Sonogram Half/Freeze Bar/Ellipse Button");
        // The first two points span an axis of 20 mm and the third lies 8 mm off it: semi-axes of
        // 10 and 8 mm, so π * 10 * 8 / 100 = 2.51 cm². Within 3 % the text still starts with "2.".
        ClickAt(new Vector2(-10, 70), new Vector2(10, 70), new Vector2(0, 62));
        var ellipse = Controls.measurements[1];
        Assert.InRange(Caliper.EllipseAreaCm2(ellipse.points[0], ellipse.points[1], ellipse.points[2]), 0.97 * MathF.PI * 0.8f, 1.03 * MathF.PI * 0.8f);
        Assert.Contains("   Area 2.", Controls.measurementText.text);
        // Clicks that place calipers must not also select tissue, which would log its name and
        // give the answer away.
        Assert.DoesNotContain(EngineContext.Current.log.Entries, e => e.message.EndsWith(Sonogram.SelectedLog));

        Simulator.SetFrozen(false);
        trainer.Step();
        Assert.Empty(Controls.measurements);
        Assert.DoesNotContain(Controls.dots, d => d.gameObject.activeSelf);
    }

    [Fact]
    public void Save_WhileFrozen_WritesTheShownFrame_AndAFolderInTheWayShowsWhyNothingWasWritten()
    {
        const string save = "Simulator Screen/Sonogram Half/Freeze Bar/Save Button";
        // Saving is offered only for a frozen image.
        Assert.False(TrainerHarness.Find(save).GetComponent<Button>()!.interactable);
        Simulator.SetFrozen(true);
        trainer.Step();
        trainer.Click(save);

        var images = Path.Combine(trainer.dataDir, "Images");
        var png = Assert.Single(Directory.GetFiles(images, "*.png"));
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(png)));
        var frame = Simulator.ShownFrame!;
        const int size = UltrasoundSimulator.FanTextureSize;
        Assert.Equal(size, texture.width);
        var pixels = texture.GetPixels32();
        var differing = 0;
        for (var row = 0; row < texture.height; row++)
        for (var column = 0; column < size; column++)
        {
            // The PNG has fewer rows than the square frame, so each of its rows is compared with
            // the frame row nearest to its middle, mirrored if the screen is.
            var source = (int)((row + 0.5f) / texture.height * size) * size + (Simulator.isMirrored ? size - 1 - column : column);
            if (frame[source] != pixels[(texture.height - 1 - row) * size + column].r) differing++;
        }
        Assert.Equal(0, differing);
        // Two blank images would agree as well, so the frame must also hold enough bright pixels.
        Assert.True(frame.Count(g => g > 20) > 1000, "the saved frame shows the organ");
        Assert.Contains("\"gainDb\"", File.ReadAllText(Path.ChangeExtension(png, ".json")));
        Assert.StartsWith("Saved sonogram-", Controls.messageText!.text);

        Directory.Delete(images, true);
        // A file now has the folder's name, so the images folder cannot be made again.
        File.WriteAllText(images, "in the way");
        trainer.Click(save);
        Assert.StartsWith("Image not saved:", Controls.messageText!.text);
        Assert.Equal("in the way", File.ReadAllText(images));

        // In the colours look the sector shows no sonogram to save.
        File.Delete(images);
        Simulator.SetSimulationMode(SimulationMode.Colors);
        trainer.Click(save);
        Assert.Equal("Switch the colours off to save the sonogram", Controls.messageText!.text);
        Assert.False(Directory.Exists(images));
    }
}
