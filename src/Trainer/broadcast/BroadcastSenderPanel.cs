/*
 * Builds the streaming dialog and, outside the canvas, the objects that do the streaming. The
 * encoder sits on a parent object that stays on, while announcer and capture sit on a child
 * session object whose active state is the on/off switch. The settings component edits the
 * encoder, and the controller toggles the session and derives its buttons and status from it.
 * Closing the dialog therefore leaves a running stream alone.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Broadcast;

/// <summary>
/// "Stream to a PC" on the simulator screen: the broadcast settings (name, frame rate, quality), the start and
/// stop buttons (also Ctrl+5) and the pairing code. The stream carries the whole screen.
/// </summary>
public static class BroadcastSenderPanel
{
    /// <summary>
    /// These bound the sliders only; the encoder's fields are not checked against them here.
    /// </summary>
    public const float MaxFrameRate = 30, MinQuality = 10, MaxQuality = 100;

    /// <summary>When set (from the command line), the simulator streams from its first frame with this pairing code.</summary>
    public static string? startPairingCode;

    /// <summary>Builds the hidden panel on the canvas and returns its overlay.</summary>
    public static GameObject Build(RectTransform canvas)
    {
        var card = ScreenChrome.Dialog(canvas, "Broadcast Panel", "Stream to a PC", new Vector2(560, 520));
        var overlay = card.parent!.gameObject;
        const float left = Theme.SpaceL, width = 560 - 2 * Theme.SpaceL;

        var broadcast = new GameObject("Broadcast");
        var encoder = broadcast.AddComponent<StreamEncoder>();
        var session = new GameObject("Broadcast Session");
        // Switched off before the announcer and capture are added, so neither starts until the
        // session is activated with its fields filled in.
        session.SetActive(false);
        session.transform.SetParent(broadcast.transform, false);
        var announcer = session.AddComponent<ServerAnnouncer>();
        (announcer.broadcastAddress, announcer.port) = (BroadcastNetwork.address, BroadcastNetwork.announcementPort);
        // Ports and pairing code are copied once, here, so startPairingCode has to be set before
        // Build runs.
        var capture = session.AddComponent<StreamCapture>();
        (capture.encoder, capture.port, capture.viewerPort, capture.pairingCode) =
            (encoder, BroadcastNetwork.streamPort, BroadcastNetwork.viewerPort, startPairingCode);

        // The sliders are assigned further down, yet this component's Awake attaches its listeners
        // to them. That works only while the dialog is still hidden at this point, which delays
        // Awake until it is first opened.
        var settings = card.gameObject.AddComponent<BroadcastSettingsUIManager>();
        settings.encoder = encoder;
        Caption(card, "Name Caption", "This device's name on the network", -76);
        // The field ends 150 short of the content width and the Save button takes 136 from the
        // right, leaving a gap of 14.
        settings.nameField = UiKit.Field(card, "Name Field", "Device name", new Vector2(0, 1), new Vector2(left, -104), new Vector2(width - 150, Theme.ButtonHeight));
        settings.nameField.characterLimit = 40;
        UiKit.Button(card, "Name Button", "Save", ButtonStyle.Secondary, new Vector2(1, 1), new Vector2(-left, -104), new Vector2(136, Theme.ButtonHeight),
            settings.SaveServerName);

        // Left empty because the settings component writes the text when the panel opens.
        settings.frameRateLabel = Caption(card, "Frame Rate Label", "", -172);
        settings.frameRateSlider = UiKit.Slider(card, "Frame Rate Slider", new Vector2(0, 1), new Vector2(left, -200), new Vector2(width, 32), 0);
        (settings.frameRateSlider.minValue, settings.frameRateSlider.maxValue, settings.frameRateSlider.wholeNumbers) = (1, MaxFrameRate, true);
        settings.qualityLabel = Caption(card, "Quality Label", "", -244);
        settings.qualitySlider = UiKit.Slider(card, "Quality Slider", new Vector2(0, 1), new Vector2(left, -272), new Vector2(width, 32), 0);
        (settings.qualitySlider.minValue, settings.qualitySlider.maxValue, settings.qualitySlider.wholeNumbers) = (MinQuality, MaxQuality, true);

        var controller = card.gameObject.AddComponent<BroadcastController>();
        controller.session = session;
        controller.statusText = UiKit.Label(card, "Status", BroadcastController.StoppedText, Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperLeft);
        controller.statusText.rectTransform.Place(new Vector2(0, 1), new Vector2(left, -320), new Vector2(width, 80), new Vector2(0, 1));
        // Two buttons and one SpaceM gap fill the content width. Start and stop share the left
        // half, as the controller shows just one of them at a time.
        var buttonSize = new Vector2((width - Theme.SpaceM) / 2, Theme.ButtonHeight);
        controller.startButton = UiKit.Button(card, "Start Button", "Start streaming", ButtonStyle.Primary, new Vector2(0, 0),
            new Vector2(left, Theme.SpaceL), buttonSize, controller.StartBroadcast, Icons.Broadcast);
        controller.stopButton = UiKit.Button(card, "Stop Button", "Stop streaming", ButtonStyle.Secondary, new Vector2(0, 0),
            new Vector2(left, Theme.SpaceL), buttonSize, controller.StopBroadcast);
        UiKit.Button(card, "Close Button", "Close", ButtonStyle.Secondary, new Vector2(1, 0), new Vector2(-left, Theme.SpaceL), buttonSize,
            () => overlay.SetActive(false));

        // Placed on the canvas rather than the card, so hiding the dialog does not disable it.
        var shortcut = canvas.gameObject.AddComponent<OnClickEventAdderButton>();
        (shortcut.startButton, shortcut.stopButton) = (controller.startButton, controller.stopButton);
        // Comes last, when the wiring is complete. The controller needs no notice, since it reads
        // the session's active state whenever it refreshes.
        if (startPairingCode != null)
            session.SetActive(true);
        return overlay;
    }

    /// <summary>
    /// Places a caption by its top left corner, with y negative downwards from the card's top: -76
    /// with height 26 ends at -102, just above the field at -104.
    /// </summary>
    static Text Caption(RectTransform card, string name, string text, float y)
    {
        var label = UiKit.Label(card, name, text, Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, y), new Vector2(400, 26), new Vector2(0, 1));
        return label;
    }
}
