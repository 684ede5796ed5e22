/*
 * Builds the phone dialog in one pass and shares its parts between two owners: PhoneProbePanel
 * gets the text lines, SceneOptions gets the buttons, the AR row and the gyro banner. The mode
 * buttons call Visualizer directly, while the tracker button just reveals the AR row. Opening goes
 * through options.connectPhoneButton to Open, which makes sure the phone link exists before the
 * overlay is shown. The banner hangs under the body half, so it can be seen while the dialog is
 * closed.
 */
using Engine;
using Engine.UI;
using Trainer.SceneControl;

namespace Trainer.App;

/// <summary>
/// The simulator screen's phone dialog, opened by the tool rail's phone button: the page's address and pairing
/// code, the link's state, the gyro and tracker mode buttons and the AR probe mode's start, pause, stop and
/// reset buttons. Also the banner shown while gyro mode is on.
/// </summary>
public static class SimulatorPhonePanel
{
    public const string PanelName = "Phone Probe Panel";
    /// <summary>
    /// The widths of the lines, buttons and AR row are derived from this size, but the vertical
    /// offsets are fixed numbers, so a change of height means checking those by hand.
    /// </summary>
    static readonly Vector2 PanelSize = new(640, 540);

    public static void Build(RectTransform canvas, RectTransform bodyHalf, SceneOptions options, Visualizer visualizer)
    {
        var card = ScreenChrome.Dialog(canvas, PanelName, "Phone as the probe", PanelSize);
        var overlay = card.parent!.gameObject;
        var panel = overlay.AddComponent<PhoneProbePanel>();
        panel.visualizer = visualizer;
        ScreenChrome.Paragraph(card, "Instructions", "On a phone on the same network, open this address and enter the code:", 72, 30);
        // These four lines start empty; their text is set through the panel's fields.
        panel.addressText = Line(card, "Address", -112, Theme.HeadingSize, Theme.TextPrimary);
        panel.codeText = Line(card, "Code", -160, Theme.TitleSize, Theme.Accent);
        panel.certificateText = Line(card, "Certificate", -202, Theme.SmallSize, Theme.TextMuted);
        panel.statusText = Line(card, "Status", -228, Theme.BodySize, Theme.TextSecondary);

        // Two buttons share the width with three gaps: left, middle and right. If SpaceL were 24,
        // this would give (640 - 72) / 2 = 284.
        var half = new Vector2((PanelSize.x - 3 * Theme.SpaceL) / 2, Theme.ButtonHeight);
        // The icon argument is required here, because the next statement looks up the child named
        // "Icon" and would fail on null without it. Its alpha of 0.2 is the dimmed look for gyro
        // mode being off.
        options.gyroButton = UiKit.Button(card, "Gyro Button", "Gyro mode: the phone turns it", ButtonStyle.Secondary, new Vector2(0, 1),
            new Vector2(Theme.SpaceL, -290), half, visualizer.ToggleGyroBasedProbeControl, Icons.Phone);
        // The icon is the button's image that lights up while gyro mode is on.
        options.gyroButton.transform.Find("Icon")!.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.2f);
        // The lambda reads arModePanel when clicked, not now, since that field is assigned further
        // down.
        options.arProbeButton = UiKit.Button(card, "Tracker Button", "Tracker mode: it also slides", ButtonStyle.Secondary, new Vector2(1, 1),
            new Vector2(-Theme.SpaceL, -290), half, () => options.arModePanel?.SetActive(true));

        var ar = UiKit.Node(card, "Ar Mode Panel").Place(new Vector2(0.5f, 1), new Vector2(0, -372), new Vector2(PanelSize.x, Theme.ButtonHeight));
        // Four buttons, three small gaps and two margins fill the row. With a SpaceL of 24 and a
        // SpaceS of 8, a button is 142 wide and step is 150, so they start at 24, 174, 324 and 474
        // and the last ends at 616, one margin from the edge.
        var quarter = new Vector2((PanelSize.x - 2 * Theme.SpaceL - 3 * Theme.SpaceS) / 4, Theme.ButtonHeight);
        float step = quarter.x + Theme.SpaceS;
        options.arTrackingStartButton = UiKit.Button(ar, "Start Button", "Start", ButtonStyle.Primary, new Vector2(0, 0.5f),
            new Vector2(Theme.SpaceL, 0), quarter, visualizer.TrackingStartButtonClicked);
        options.arTrackingPauseButton = UiKit.Button(ar, "Pause Button", "Pause", ButtonStyle.Secondary, new Vector2(0, 0.5f),
            new Vector2(Theme.SpaceL + step, 0), quarter, visualizer.PauseArMode);
        // Pause hidden and Stop greyed out are the row's state before tracking has started.
        options.arTrackingPauseButton.gameObject.SetActive(false);
        options.arTrackingStopButton = UiKit.Button(ar, "Stop Button", "Stop", ButtonStyle.Secondary, new Vector2(0, 0.5f),
            new Vector2(Theme.SpaceL + 2 * step, 0), quarter, () => visualizer.SetTrackingBasedProbeControlEnabled(false));
        options.arTrackingStopButton.interactable = false;
        // Despite the field's name, this button is labelled Reset and calls ResetArMode; the
        // handler attached here does not close the row itself.
        options.arModeCloseButton = UiKit.Button(ar, "Reset Button", "Reset", ButtonStyle.Secondary, new Vector2(0, 0.5f),
            new Vector2(Theme.SpaceL + 3 * step, 0), quarter, visualizer.ResetArMode);
        options.arModePanel = ar.gameObject;
        ar.gameObject.SetActive(false);

        UiKit.Button(card, "Close Button", "Close", ButtonStyle.Primary, new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceL),
            new Vector2(PanelSize.x - 2 * Theme.SpaceL, Theme.ButtonHeight), () => overlay.SetActive(false));

        options.gyroTouchPanel = GyroBanner(bodyHalf);
        // connectPhoneButton has to be assigned before Build runs. If it is null the dialog is
        // still built, but no opener is attached.
        options.connectPhoneButton?.onClick.AddListener(() => Open(overlay));
    }

    /// <summary>Starts the phone page if it is not running yet and opens the dialog.</summary>
    static void Open(GameObject panel)
    {
        // Comes before the panel is activated, so the link already exists when the panel's
        // components start working.
        Platform.Phone.PhoneLink.Ensure();
        panel.SetActive(true);
    }

    static Text Line(RectTransform card, string name, float y, int size, Color color)
    {
        var text = UiKit.Label(card, name, "", size, color, TextAnchor.MiddleLeft, FontStyle.Bold);
        text.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, y), new Vector2(PanelSize.x - 2 * Theme.SpaceL, 44), new Vector2(0, 1));
        return text;
    }

    static GameObject GyroBanner(RectTransform bodyHalf)
    {
        var banner = UiKit.Card(bodyHalf, "Gyro Touch Panel", new Vector2(0.5f, 1), new Vector2(0, -132), new Vector2(420, 40), Theme.SurfaceOverlay, 20);
        var text = UiKit.Label(banner.rectTransform, "Text", "Gyro mode: the probe turns with the phone", Theme.CaptionSize,
            Theme.TextPrimary, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        banner.gameObject.SetActive(false);
        return banner.gameObject;
    }
}
