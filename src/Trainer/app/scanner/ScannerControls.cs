using System.Globalization;
using Engine;
using Engine.UI;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.App.Scanner;

/// <summary>
/// The sonographer's controls on the sonogram half: gain, time-gain bands, dynamic range, frequency (within the
/// probe's band) and transmit
/// focus (kept in the settings store; the focus marked on the depth scale), freeze with its cine loop (slider, or
/// "," and "." for a frame back and forward), saving the frozen frame, and distance and ellipse measurements drawn
/// on the frozen image (cleared on unfreeze).
/// </summary>
public sealed class ScannerControls : MonoBehaviour
{
    /// <summary>Most measurements kept on one frozen image; a further one replaces the oldest.</summary>
    public const int MaxMeasurements = 4;
    /// <summary>Dots drawn along a measurement's line or ellipse.</summary>
    public const int DotsPerMeasurement = 48;
    const float EndMarkSize = 7, DotSize = 3;

    public UltrasoundSimulator? simulator;
    public UltrasoundProbe? probe;
    public SonogramView? view;
    public RectTransform? half;
    public string game = "";

    public GameObject? panel;
    public Slider? gainSlider, dynamicRangeSlider, frequencySlider, focusSlider, cineSlider;
    /// <summary>The triangle on the depth scale at the focus depth.</summary>
    public RectTransform? focusMarker;
    public Slider[] tgcSliders = [];
    public Text? gainText, dynamicRangeText, frequencyText, focusText, cineText, measurementText, messageText, freezeText;
    public Button? saveButton;
    public Toggle? panelToggle;
    /// <summary>Switches the patient's breathing (the heart beats whatever it says).</summary>
    public Toggle? breathingToggle;
    /// <summary>The tool buttons, lit while their tool is chosen.</summary>
    public Image? distanceButton, ellipseButton;
    /// <summary>The dots that draw the measurements, <see cref="DotsPerMeasurement"/> per measurement.</summary>
    public Image[] dots = [];

    public MeasureTool tool = MeasureTool.None;
    public readonly List<Measurement> measurements = new();

    bool shownFrozen;
    TransducerType? fittedTransducer;
    int shownMeasurementVersion = -1, measurementVersion;

    void Start()
    {
        if (simulator == null || probe == null) return;
        ScannerPreferences.Load(simulator.bMode, probe);
        gainSlider?.SetValueWithoutNotify(simulator.bMode.gainDb);
        dynamicRangeSlider?.SetValueWithoutNotify(simulator.bMode.dynamicRangeDb);
        FitFrequencyToProbe();
        FitFocusToDepth();
        for (var i = 0; i < tgcSliders.Length; i++) tgcSliders[i].SetValueWithoutNotify(simulator.bMode.tgcBandsDb[i]);
        ShowValues();
        var open = PlayerPrefs.GetInt(ScannerPreferences.PanelOpenKey, 0) == 1;
        panel?.SetActive(open);
        if (panelToggle != null && panelToggle.isOn != open) panelToggle.isOn = open;
        var breathing = PlayerPrefs.GetInt(ScannerPreferences.BreathingKey, 0) == 1;
        if (simulator.anatomyMotion != null) simulator.anatomyMotion.isBreathing = breathing;
        if (breathingToggle != null && breathingToggle.isOn != breathing) breathingToggle.SetIsOnWithoutNotify(breathing);
        simulator.isDirty = true;
    }

    public void SetPanelOpen(bool open)
    {
        if (panel != null) panel.SetActive(open);
        PlayerPrefs.SetInt(ScannerPreferences.PanelOpenKey, open ? 1 : 0);
    }

    public void SetBreathing(bool on)
    {
        if (simulator != null && simulator.anatomyMotion != null) simulator.anatomyMotion.isBreathing = on;
        PlayerPrefs.SetInt(ScannerPreferences.BreathingKey, on ? 1 : 0);
    }

    public void SetGain(float db) => Change(() => simulator!.bMode.gainDb = db);

    public void SetDynamicRange(float db) => Change(() => simulator!.bMode.dynamicRangeDb = db);

    public void SetFrequency(float mhz) => Change(() => probe!.frequencyMhz = mhz);

    public void SetFocusDepth(float mm) => Change(() => simulator!.bMode.focusDepthMm = mm);

    public void SetTgcBand(int band, float db) => Change(() => simulator!.bMode.tgcBandsDb[band] = db);

    void Change(Action apply)
    {
        if (simulator == null || probe == null) return;
        apply();
        ScannerPreferences.Save(simulator.bMode, probe);
        simulator.isDirty = true;
        ShowValues();
    }

    void ShowValues()
    {
        if (simulator == null || probe == null) return;
        if (gainText != null) gainText.text = Signed(simulator.bMode.gainDb) + " dB";
        if (dynamicRangeText != null) dynamicRangeText.text = simulator.bMode.dynamicRangeDb.ToString("0", CultureInfo.InvariantCulture) + " dB";
        if (frequencyText != null) frequencyText.text = probe.frequencyMhz.ToString("0.0", CultureInfo.InvariantCulture) + " MHz";
        if (focusText != null) focusText.text = (simulator.bMode.focusDepthMm / 10).ToString("0.0", CultureInfo.InvariantCulture) + " cm";
    }

    /// <summary>
    /// The frequency slider spans the band of the probe's transducer; when the probe changes (a game or a
    /// bookmark picks another one), the learner's frequency for the new probe comes back from the settings store.
    /// </summary>
    void FitFrequencyToProbe()
    {
        if (probe == null) return;
        if (fittedTransducer != probe.transducer)
        {
            if (fittedTransducer != null) probe.frequencyMhz = ScannerPreferences.StoredFrequencyMhz(probe);
            fittedTransducer = probe.transducer;
            var band = Transducer.Of(probe.transducer);
            if (frequencySlider != null)
            {
                // Widen to both bands, move the knob, then narrow: the knob never leaves the range, so no change
                // event puts the old band's edge into the new probe.
                frequencySlider.minValue = Math.Min(frequencySlider.minValue, band.minFrequencyMhz);
                frequencySlider.maxValue = Math.Max(frequencySlider.maxValue, band.maxFrequencyMhz);
                frequencySlider.SetValueWithoutNotify(probe.frequencyMhz);
                frequencySlider.minValue = band.minFrequencyMhz;
                frequencySlider.maxValue = band.maxFrequencyMhz;
            }
            if (simulator != null) simulator.isDirty = true;
            ShowValues();
        }
        frequencySlider?.SetValueWithoutNotify(probe.frequencyMhz);
    }

    /// <summary>The focus slider spans the image depth; a focus below a shallower new depth moves up to it.</summary>
    void FitFocusToDepth()
    {
        if (simulator == null || probe == null) return;
        var bMode = simulator.bMode;
        var depth = Math.Max(probe.rangeMax, ScannerPreferences.FocusMinMm + 1);
        if (focusSlider != null && focusSlider.maxValue != depth)
        {
            focusSlider.minValue = ScannerPreferences.FocusMinMm;
            focusSlider.maxValue = depth;
        }
        if (bMode.focusDepthMm > depth) SetFocusDepth(depth);
        focusSlider?.SetValueWithoutNotify(bMode.focusDepthMm);
    }

    static string Signed(float value) => (value > 0 ? "+" : "") + value.ToString("0", CultureInfo.InvariantCulture);

    public void ToggleFreeze() => simulator?.SetFrozen(!simulator.isFrozen);

    /// <summary>While frozen, moves through the cine loop: positive steps go back in time.</summary>
    public void StepCine(int framesBack)
    {
        if (simulator == null || !simulator.isFrozen) return;
        simulator.ShowCineFrame(simulator.cineFramesAgo + framesBack);
        ClearMeasurements();
        ShowCine();
    }

    /// <summary>The cine slider: the oldest frame on the left, the frozen one on the right.</summary>
    public void SetCinePosition(float value)
    {
        if (simulator?.cine == null || !simulator.isFrozen) return;
        simulator.ShowCineFrame(simulator.cine.Count - 1 - (int)MathF.Round(value));
        ClearMeasurements();
        ShowCine();
    }

    void ShowCine()
    {
        var loop = simulator?.cine;
        if (loop == null || cineSlider == null) return;
        cineSlider.maxValue = Math.Max(1, loop.Count - 1);
        cineSlider.SetValueWithoutNotify(loop.Count - 1 - simulator!.cineFramesAgo);
        if (cineText != null) cineText.text = simulator.cineFramesAgo == 0 ? "0" : "-" + simulator.cineFramesAgo;
    }

    public void ChooseTool(MeasureTool chosen)
    {
        tool = tool == chosen ? MeasureTool.None : chosen;
        var open = measurements.Count > 0 ? measurements[^1] : null;
        if (open != null && !open.Complete) measurements.RemoveAt(measurements.Count - 1);
        measurementVersion++;
        if (distanceButton != null) distanceButton.color = tool == MeasureTool.Distance ? Theme.Accent : Theme.SurfaceRaised;
        if (ellipseButton != null) ellipseButton.color = tool == MeasureTool.Ellipse ? Theme.Accent : Theme.SurfaceRaised;
    }

    /// <summary>Places the active tool's next point at a point of the imaging plane (mm); points outside the fan are ignored.</summary>
    public void PlacePoint(Vector2 planeMm)
    {
        if (simulator == null || !simulator.isFrozen || tool == MeasureTool.None) return;
        if (!Caliper.InFan(simulator.ShownGeometry, planeMm)) return;
        var current = measurements.Count > 0 && !measurements[^1].Complete ? measurements[^1] : null;
        if (current == null)
        {
            if (measurements.Count == MaxMeasurements) measurements.RemoveAt(0);
            current = new Measurement { tool = tool };
            measurements.Add(current);
        }
        current.points[current.count++] = planeMm;
        measurementVersion++;
    }

    public void ClearMeasurements()
    {
        if (measurements.Count == 0) return;
        measurements.Clear();
        measurementVersion++;
    }

    /// <summary>Saves the frame on the sector with the current settings; the message says where, or why not.</summary>
    public ImageSaveResult SaveFrozenImage()
    {
        var frame = simulator?.ShownFrame;
        ImageSaveResult result;
        if (simulator == null || probe == null || frame == null || !simulator.isFrozen)
            result = new ImageSaveResult(null, "Freeze the image to save it");
        else if (simulator.simulationMode != SimulationMode.Ultrasound)
            result = new ImageSaveResult(null, "Switch the colours off to save the sonogram");
        else
            result = FrozenImageSaver.Save(Application.persistentDataPath, frame, UltrasoundSimulator.FanTextureSize,
                UltrasoundSimulator.FanTextureSize, simulator.ShownGeometry, simulator.isMirrored, CurrentSettings(), DateTime.UtcNow);
        if (messageText != null) messageText.text = result.message;
        return result;
    }

    SavedImageSettings CurrentSettings() => new()
    {
        gainDb = simulator!.bMode.gainDb,
        tgcBandsDb = (float[])simulator.bMode.tgcBandsDb.Clone(),
        dynamicRangeDb = simulator.bMode.dynamicRangeDb,
        frequencyMhz = probe!.frequencyMhz,
        focusDepthMm = simulator.bMode.focusDepthMm,
        depthMm = simulator.ShownGeometry.rangeMaxMm,
        game = game,
    };

    void Update()
    {
        if (simulator == null) return;
        if (simulator.isFrozen && !KeyboardNavigation.IsTyping())
        {
            if (Input.GetKeyDown(KeyCode.Comma)) StepCine(1);
            if (Input.GetKeyDown(KeyCode.Period)) StepCine(-1);
        }
        if (simulator.isFrozen != shownFrozen) FreezeChanged();
        // A click that places a caliper does not also name the tissue under it.
        var tissuePicker = simulator.sonogramObject != null ? simulator.sonogramObject.GetComponent<Sonogram>() : null;
        if (tissuePicker != null) tissuePicker.enabled = !simulator.isFrozen || tool == MeasureTool.None;
        if (simulator.isFrozen && tool != MeasureTool.None && Input.GetMouseButtonDown(0) && PointerOnHalf(out var halfPoint))
            PlacePoint(view!.PlanePointOfHalf(halfPoint));
    }

    void FreezeChanged()
    {
        shownFrozen = simulator!.isFrozen;
        if (freezeText != null) freezeText.text = shownFrozen ? "Unfreeze" : "Freeze";
        cineSlider?.gameObject.SetActive(shownFrozen);
        cineText?.gameObject.SetActive(shownFrozen);
        if (saveButton != null) saveButton.interactable = shownFrozen;
        if (!shownFrozen)
        {
            ClearMeasurements();
            if (messageText != null) messageText.text = "";
        }
        ShowCine();
    }

    bool PointerOnHalf(out Vector2 halfPoint)
    {
        halfPoint = Vector2.zero;
        if (half == null || view == null) return false;
        var screen = half.GetScreenRect();
        Vector2 pointer = Input.mousePosition;
        if (!screen.Contains(pointer) || screen.width < 1 || screen.height < 1) return false;
        var size = half.rect.size;
        halfPoint = new Vector2((pointer.x - screen.center.x) * size.x / screen.width, (pointer.y - screen.center.y) * size.y / screen.height);
        return true;
    }

    void LateUpdate()
    {
        if (view == null || probe == null || simulator == null) return;
        // A frozen frame keeps the depth it was formed with, so the sector and the calipers match its pixels.
        if (simulator.isFrozen && simulator.ShownFrame != null && probe.Geometry != simulator.ShownGeometry)
            probe.ShowImage(simulator.ShownGeometry);
        FitFrequencyToProbe();
        FitFocusToDepth();
        if (focusMarker != null)
            focusMarker.anchoredPosition = new Vector2(focusMarker.anchoredPosition.x, view.HalfPointOfPlane(new Vector2(0, simulator.bMode.focusDepthMm)).y);
        if (measurements.Count == 0 && shownMeasurementVersion == measurementVersion) return;
        PlaceDots();
        if (shownMeasurementVersion == measurementVersion) return;
        shownMeasurementVersion = measurementVersion;
        ShowReadings();
    }

    /// <summary>Dots along each line and ellipse (larger on the placed points), placed every frame so they stay on the fan as the view is laid out.</summary>
    void PlaceDots()
    {
        for (var m = 0; m < MaxMeasurements; m++)
        {
            var measurement = m < measurements.Count ? measurements[m] : null;
            for (var d = 0; d < DotsPerMeasurement; d++)
            {
                var dot = dots.Length > m * DotsPerMeasurement + d ? dots[m * DotsPerMeasurement + d] : null;
                if (dot == null) continue;
                var plane = Vector2.zero;
                var shown = measurement != null && DotPoint(measurement, d, out plane);
                dot.gameObject.SetActive(shown);
                if (!shown) continue;
                dot.rectTransform.anchoredPosition = view!.HalfPointOfPlane(plane);
                var size = d < measurement!.count ? EndMarkSize : DotSize;
                dot.rectTransform.sizeDelta = new Vector2(size, size);
            }
        }
    }

    void ShowReadings()
    {
        if (measurementText == null) return;
        var readings = new System.Text.StringBuilder();
        foreach (var measurement in measurements)
        {
            if (!measurement.Complete) continue;
            if (readings.Length > 0) readings.Append("   ");
            readings.Append(measurement.tool == MeasureTool.Ellipse ? "Area " : "Distance ").Append(measurement.Reading());
        }
        measurementText.text = readings.ToString();
    }

    /// <summary>Dot d of a measurement: its placed points first, then the line or ellipse through them.</summary>
    static bool DotPoint(Measurement measurement, int d, out Vector2 plane)
    {
        plane = Vector2.zero;
        if (d < measurement.count)
        {
            plane = measurement.points[d];
            return true;
        }
        if (measurement.count < 2) return false;
        var t = (d - measurement.count) / (float)(DotsPerMeasurement - measurement.count);
        var p = measurement.points;
        plane = measurement.tool == MeasureTool.Ellipse && measurement.Complete
            ? Caliper.EllipsePoint(p[0], p[1], p[2], t * 2 * MathF.PI)
            : p[0] + (p[1] - p[0]) * t;
        return true;
    }
}
