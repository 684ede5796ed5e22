/*
 * Links the panel's controls to the stream encoder and the stored server name. Each time the panel
 * is enabled the controls are loaded from those two; afterwards slider moves go straight to the
 * encoder, whereas the name is stored only on request.
 */
using Engine;
using Engine.UI;

namespace Trainer.Broadcast;

/// <summary>The broadcast settings panel: this device's server name, the stream's frame rate and quality.</summary>
public class BroadcastSettingsUIManager : MonoBehaviour
{
    public StreamEncoder? encoder;
    public InputField? nameField;
    public Slider? frameRateSlider;
    public Text? frameRateLabel;
    public Slider? qualitySlider;
    public Text? qualityLabel;

    TouchScreenKeyboard? keyboard;

    /// <summary>
    /// Runs once, so the sliders must be assigned before the object first becomes active; a missing
    /// one is skipped silently.
    /// </summary>
    void Awake()
    {
        frameRateSlider?.onValueChanged.AddListener(OnFrameRateChanged);
        qualitySlider?.onValueChanged.AddListener(OnQualityChanged);
    }

    void OnEnable()
    {
        if (nameField != null)
            nameField.text = ServerNameManager.GetServerName();
        if (encoder == null)
            return;
        // Set without notifying, so loading a value does not write it back to the encoder; the
        // labels therefore need the explicit call below.
        frameRateSlider?.SetValueWithoutNotify(encoder.streamFPS);
        qualitySlider?.SetValueWithoutNotify(encoder.quality);
        ShowLabels();
        if (encoder.captureTarget != null)
            (encoder.resolutionWidth, encoder.resolutionHeight) = (encoder.captureTarget.width, encoder.captureTarget.height);
    }

    void Update()
    {
        // While the on-screen keyboard is active its text replaces the field's every frame; once
        // it closes, the last text stays.
        if (keyboard is { active: true } && nameField != null)
            nameField.text = keyboard.text;
    }

    public void OnFrameRateChanged(float value)
    {
        if (encoder != null)
            encoder.streamFPS = value;
        ShowLabels();
    }

    public void OnQualityChanged(float value)
    {
        if (encoder != null)
            encoder.quality = (int)value;
        ShowLabels();
    }

    /// <summary>The name button: stores the field's text as this device's server name.</summary>
    public void SaveServerName()
    {
        if (nameField != null)
            ServerNameManager.SetServerName(nameField.text);
    }

    /// <summary>The keyboard button: opens the on-screen keyboard, which the name field then follows.</summary>
    public void OpenKeyboard() => keyboard = TouchScreenKeyboard.Open("");

    /// <summary>
    /// Reads the sliders, not the encoder, so it also works without one: a slider at 24 gives "24
    /// FPS".
    /// </summary>
    void ShowLabels()
    {
        if (frameRateLabel != null && frameRateSlider != null)
            frameRateLabel.text = frameRateSlider.value + " FPS";
        if (qualityLabel != null && qualitySlider != null)
            qualityLabel.text = qualitySlider.value + " of Resolution";
    }
}
