/*
 * Builds the scanner's widgets on the sonogram half and wires them to one ScannerControls
 * component, which does the work once the screen runs. Build first gives the component its
 * simulator, probe and view, then lets the helpers create the dots, the settings card and the
 * freeze bar and store each widget the component needs in its fields. Slider values set here are
 * only placeholders: ScannerControls.Start loads the stored settings and puts them on the sliders
 * without raising change events.
 */
using Engine;
using Engine.UI;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.App.Scanner;

/// <summary>
/// Builds the scanner controls on the sonogram half: a collapsible panel of sliders above the fan (opened by
/// the "Scanner" toggle beside the look and flip toggles) and the freeze bar below it.
/// </summary>
public static class ScannerPanel
{
    const float RowHeight = 22;
    const float LabelWidth = 92;
    const float SliderWidth = 110;

    /// <summary>
    /// The references are set before any widget is made, since the callbacks handed out below end
    /// in this component. The dots are made first so that the card and the bar, as later siblings,
    /// draw over them.
    /// </summary>
    public static ScannerControls Build(RectTransform half, SonogramView view, UltrasoundSimulator simulator, UltrasoundProbe probe, string game)
    {
        var controls = half.gameObject.AddComponent<ScannerControls>();
        controls.simulator = simulator;
        controls.probe = probe;
        controls.view = view;
        controls.half = half;
        controls.game = game;
        Marks(half, controls);
        SettingsCard(half, view, controls);
        FreezeBar(half, controls);
        return controls;
    }

    static void SettingsCard(RectTransform half, SonogramView view, ScannerControls controls)
    {
        var card = UiKit.Card(half, "Scanner Panel", new Vector2(1, 1), new Vector2(-Theme.SpaceM, -84), new Vector2(420, 142), Theme.SurfaceOverlay, 10).rectTransform;
        controls.panel = card.gameObject;
        // Without a "Sonogram Controls" child no toggle is made and panelToggle stays null; Start
        // then still opens or closes the card from the stored preference.
        if (half.Find("Sonogram Controls") is RectTransform toggles)
            controls.panelToggle = UiKit.IconToggle(toggles, "Scanner Toggle", Icons.Menu, new Vector2(1, 0.5f), new Vector2(-112, 4), true, controls.SetPanelOpen, "Scanner", 40);
        // Offset from the card's top, moved down 26 by each Row: the sliders sit at -6, -32, -58
        // and -84, and the breathing box at -110.
        float y = -6;
        controls.gainSlider = Row(card, "Gain", ref y, ScannerPreferences.GainMinDb, ScannerPreferences.GainMaxDb, controls.SetGain, out controls.gainText);
        controls.dynamicRangeSlider = Row(card, "Dynamic range", ref y, ScannerPreferences.DynamicRangeMinDb, ScannerPreferences.DynamicRangeMaxDb,
            controls.SetDynamicRange, out controls.dynamicRangeText);
        // The curved probe's band is only a first range; FitFrequencyToProbe narrows it to the
        // fitted transducer's band in Start and again when the probe changes.
        controls.frequencySlider = Row(card, "Frequency", ref y, Transducer.Curved.minFrequencyMhz, Transducer.Curved.maxFrequencyMhz,
            controls.SetFrequency, out controls.frequencyText);
        // The maximum of 160 mm lasts until FitFocusToDepth sets it to the image depth.
        controls.focusSlider = Row(card, "Focus", ref y, ScannerPreferences.FocusMinMm, 160, controls.SetFocusDepth, out controls.focusText);
        controls.breathingToggle = UiKit.CheckBox(card, "Breathing Toggle", "Breathing", new Vector2(0, 1), new Vector2(Theme.SpaceS, y), 160, false);
        controls.breathingToggle.onValueChanged.AddListener(controls.SetBreathing);
        // Without a depth scale focusMarker stays null and LateUpdate skips it. Otherwise
        // LateUpdate rewrites only the marker's y, so the x given here stays.
        if (view.scale != null)
        {
            var marker = UiKit.Icon(view.scale, "Focus Marker", Icons.TriangleLeft, Theme.Warning, new Vector2(0, 0.5f), new Vector2(-4, 0), 12);
            marker.raycastTarget = false;
            controls.focusMarker = marker.rectTransform;
        }
        var tgc = UiKit.Label(card, "TGC Label", "TGC", Theme.SmallSize, Theme.TextSecondary, TextAnchor.MiddleCenter, FontStyle.Bold);
        tgc.rectTransform.Place(new Vector2(1, 1), new Vector2(-Theme.SpaceS, -4), new Vector2(120, 18));
        // Start reads tgcBandsDb at each index of this array, so the two lengths must agree.
        controls.tgcSliders = new Slider[BModeSettings.TgcBandCount];
        // One slider per depth band, near at the top like the image: the knob to the right lifts the band.
        for (var i = 0; i < BModeSettings.TgcBandCount; i++)
        {
            // A for loop's variable is shared by the lambdas made in it; without this copy each
            // slider would pass the final i, which is one past the last band.
            var band = i;
            // Steps of 14.5 leave half a unit between sliders 14 high: band 0 is at -22, band 1 at
            // -36.5.
            var slider = UiKit.Slider(card, "TGC Band " + i, new Vector2(1, 1), new Vector2(-Theme.SpaceS, -22 - i * 14.5f), new Vector2(120, 14), 0);
            Range(slider, ScannerPreferences.TgcBandMinDb, ScannerPreferences.TgcBandMaxDb, 0);
            slider.handleRect!.sizeDelta = new Vector2(12, 12);
            slider.onValueChanged.AddListener(v => controls.SetTgcBand(band, v));
            controls.tgcSliders[i] = slider;
        }
    }

    /// <summary>
    /// Lays out label, slider and value text from left to right, then moves y down by the row
    /// height plus 4 for the next caller. The value text stays empty until ShowValues fills it.
    /// </summary>
    static Slider Row(RectTransform card, string name, ref float y, float min, float max, Action<float> onChanged, out Text value)
    {
        var label = UiKit.Label(card, name + " Label", name, Theme.SmallSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceS, y), new Vector2(LabelWidth, RowHeight));
        var slider = UiKit.Slider(card, name + " Slider", new Vector2(0, 1), new Vector2(Theme.SpaceS + LabelWidth, y), new Vector2(SliderWidth, RowHeight), 0);
        Range(slider, min, max, min);
        slider.handleRect!.sizeDelta = new Vector2(18, 18);
        // Attached only after Range: changing the limits can clamp the value and raise a change
        // event, which would save preferences before Start has loaded them.
        slider.onValueChanged.AddListener(v => onChanged(v));
        value = UiKit.Label(card, name + " Value", "", Theme.SmallSize, Theme.TextPrimary, TextAnchor.MiddleRight, FontStyle.Bold);
        value.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceS + LabelWidth + SliderWidth, y), new Vector2(56, RowHeight));
        y -= RowHeight + 4;
        return slider;
    }

    /// <summary>
    /// The limits come before the value, because a slider clamps its value to the limits it has at
    /// that moment.
    /// </summary>
    static void Range(Slider slider, float min, float max, float value)
    {
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
    }

    static void FreezeBar(RectTransform half, ScannerControls controls)
    {
        // Items are placed by hand across the 440 width: freeze 0 to 96, cine slider 102 to 198,
        // its text 200 to 230, save 230 to 294, distance 300 to 376, area 382 to 440. Widening one
        // means shifting those after it.
        var bar = UiKit.Node(half, "Freeze Bar").Place(new Vector2(0.5f, 0), new Vector2(0, 82), new Vector2(440, 34));
        var freeze = UiKit.Button(bar, "Freeze Button", "Freeze", ButtonStyle.Primary, new Vector2(0, 0.5f), Vector2.zero, new Vector2(96, 34), controls.ToggleFreeze);
        controls.freezeText = freeze.transform.Find("Text")!.GetComponent<Text>();
        controls.cineSlider = UiKit.Slider(bar, "Cine Slider", new Vector2(0, 0.5f), new Vector2(102, 0), new Vector2(96, 26), 0);
        // Whole steps, as the value is a frame's place in the loop: with 60 frames, 59 is the
        // frozen frame and 0 the one 59 frames earlier.
        controls.cineSlider.wholeNumbers = true;
        controls.cineSlider.onValueChanged.AddListener(controls.SetCinePosition);
        controls.cineText = UiKit.Label(bar, "Cine Text", "0", Theme.SmallSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        controls.cineText.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(30, 26));
        controls.saveButton = UiKit.Button(bar, "Save Button", "Save", ButtonStyle.Secondary, new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(64, 34),
            () => controls.SaveFrozenImage());
        // The button's Image is kept, not the Button, because ChooseTool shows the chosen tool by
        // recolouring it.
        controls.distanceButton = UiKit.Button(bar, "Distance Button", "Distance", ButtonStyle.Secondary, new Vector2(0, 0.5f), new Vector2(300, 0),
            new Vector2(76, 34), () => controls.ChooseTool(MeasureTool.Distance)).GetComponent<Image>();
        controls.ellipseButton = UiKit.Button(bar, "Ellipse Button", "Area", ButtonStyle.Secondary, new Vector2(0, 0.5f), new Vector2(382, 0),
            new Vector2(58, 34), () => controls.ChooseTool(MeasureTool.Ellipse)).GetComponent<Image>();
        controls.measurementText = Line(half, "Measurement Text", 122, Theme.TextPrimary);
        controls.messageText = Line(half, "Message Text", 150, Theme.Warning);
        // Set by hand because FreezeChanged runs only when the frozen state differs from the last
        // one shown, which starts as false; a screen that opens live gets no such call.
        controls.cineSlider.gameObject.SetActive(false);
        controls.cineText.gameObject.SetActive(false);
        controls.saveButton.interactable = false;
    }

    static Text Line(RectTransform half, string name, float y, Color color)
    {
        var text = UiKit.Label(half, name, "", Theme.SmallSize, color, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(460, 22));
        return text;
    }

    /// <summary>The pool of dots the measurements are drawn with, centred on the half like the view's own overlays.</summary>
    static void Marks(RectTransform half, ScannerControls controls)
    {
        var marks = UiKit.Node(half, "Measurement Marks").Place(new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        // PlaceDots finds dot d of measurement m at m * 48 + d, so index 100 belongs to
        // measurement 2 as its dot 4. The size must follow both constants.
        controls.dots = new Image[ScannerControls.MaxMeasurements * ScannerControls.DotsPerMeasurement];
        for (var i = 0; i < controls.dots.Length; i++)
        {
            // Anchored to the centre of a zero-sized node at the half's centre, so PlaceDots can
            // assign HalfPointOfPlane results directly as positions.
            controls.dots[i] = UiKit.Icon(marks, "Dot " + i, Icons.Disc, Theme.Warning, new Vector2(0.5f, 0.5f), Vector2.zero, 3);
            controls.dots[i].raycastTarget = false;
            controls.dots[i].gameObject.SetActive(false);
        }
    }
}
