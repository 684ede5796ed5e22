/*
 * Checks the broadcast settings panel and the Ctrl+5 shortcut on bare objects in a headless host,
 * without loading a scene. Make and MakeSlider build the controls, which the tests then assign by
 * hand. The first test goes both ways, from encoder and stored name to the controls and back
 * again. The second records button clicks in a list to see which one the shortcut chose.
 */
using Engine;
using Engine.UI;
using Trainer.Broadcast;

namespace Trainer.Tests.Broadcast;

public class SettingsPanelTests
{
    static T Make<T>(string name) where T : Component => new GameObject(name, typeof(RectTransform)).AddComponent<T>();

    static Slider MakeSlider(string name, float max)
    {
        var slider = Make<Slider>(name);
        slider.minValue = 0;
        slider.maxValue = max;
        slider.wholeNumbers = true;
        return slider;
    }

    [Fact]
    public void Panel_ShowsTheEncoderAndName_AndWritesChangesBack()
    {
        using var host = Host.CreateHeadless();
        ServerNameManager.SetServerName("Bay 4 tablet");
        var encoder = new GameObject("Encoder").AddComponent<StreamEncoder>();
        encoder.streamFPS = 24;
        encoder.quality = 60;
        encoder.captureTarget = new RenderTexture(640, 360, 0);
        var panelObject = new GameObject("Broadcast settings");
        // The object stays inactive while its references are filled in. Activating it afterwards
        // is what makes the panel read the encoder and the name, so a reference set later would
        // miss that first reading.
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<BroadcastSettingsUIManager>();
        panel.encoder = encoder;
        panel.nameField = Make<InputField>("Name");
        panel.frameRateSlider = MakeSlider("FPS", 60);
        panel.frameRateLabel = Make<Text>("FPS label");
        panel.qualitySlider = MakeSlider("Quality", 100);
        panel.qualityLabel = Make<Text>("Quality label");
        panelObject.SetActive(true);

        Assert.Equal("Bay 4 tablet", panel.nameField.text);
        Assert.Equal(("24 FPS", "60 of Resolution"), (panel.frameRateLabel.text, panel.qualityLabel.text));
        // The encoder's size follows its capture target, the 640 by 360 texture given above.
        Assert.Equal((640, 360), (encoder.resolutionWidth, encoder.resolutionHeight));

        // Only the sliders are touched here, so the encoder and the labels can change only through
        // the panel's listeners.
        panel.frameRateSlider.value = 30;
        panel.qualitySlider.value = 85;
        Assert.Equal((30f, 85), (encoder.streamFPS, encoder.quality));
        Assert.Equal(("30 FPS", "85 of Resolution"), (panel.frameRateLabel.text, panel.qualityLabel.text));

        // A fractional value is cut, not rounded: 42.9 gives 42.
        panel.OnQualityChanged(42.9f);
        Assert.Equal(42, encoder.quality);

        // Editing the field alone leaves the stored name as it was; SaveServerName is the step
        // that writes it to the preferences.
        panel.nameField.text = "Theatre 2";
        Assert.Equal("Bay 4 tablet", ServerNameManager.GetServerName());
        panel.SaveServerName();
        Assert.Equal("Theatre 2", PlayerPrefs.GetString(ServerNameManager.SettingsKey));
    }

    /// <summary>
    /// The three cases are start button showing, start button hidden, and 5 tapped without Control,
    /// which must click nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, "start")]
    [InlineData(false, true, "stop")]
    [InlineData(true, false, "")]
    public void CtrlFive_ClicksStartWhenShowing_ElseStop(bool startShowing, bool holdControl, string clicked)
    {
        using var host = Host.CreateHeadless();
        var clicks = new List<string>();
        var start = Make<Button>("Start");
        var stop = Make<Button>("Stop");
        start.onClick.AddListener(() => clicks.Add("start"));
        stop.onClick.AddListener(() => clicks.Add("stop"));
        start.gameObject.SetActive(startShowing);
        var shortcut = new GameObject("Shortcut").AddComponent<OnClickEventAdderButton>();
        (shortcut.startButton, shortcut.stopButton) = (start, stop);

        if (holdControl)
            host.input!.PressKey(KeyCode.LeftControl);
        host.input!.TapKey(KeyCode.Alpha5);
        host.Step(4);

        // The whole list is compared, so a second click from the same key press would fail too.
        Assert.Equal(clicked == "" ? [] : new[] { clicked }, clicks);
    }
}
