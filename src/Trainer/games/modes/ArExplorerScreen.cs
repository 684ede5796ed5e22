using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Games.Modes;

/// <summary>
/// "AR Explorer": the patient and the probe as in the simulator screen, with a notice that placing the patient
/// in the room needs a phone's camera or a headset, which this desktop build does not track, and a way back.
/// </summary>
public static class ArExplorerScreen
{
    public const string NoticeText = "Placing the patient in your room needs a phone or a headset with AR tracking. " +
        "On this computer the patient stays on the screen: scan it with the probe handles as in the simulator.";

    public static void Build()
    {
        SimulatorScreen.Build();
        var canvas = UiKit.Canvas("AR Explorer Notice", sortingOrder: 10);
        var card = UiKit.Card(canvas, "Notice", new Vector2(0.25f, 1), new Vector2(0, -96), new Vector2(580, 120), Theme.SurfaceOverlay).rectTransform;
        // Centred over the body view, the left half of the screen.
        card.pivot = new Vector2(0.5f, 1);
        var text = UiKit.Label(card, "Text", NoticeText, Theme.CaptionSize, Theme.TextPrimary, TextAnchor.UpperLeft);
        text.rectTransform.Stretch(Theme.SpaceM, 60, Theme.SpaceM, Theme.SpaceS);
        UiKit.Button(card, "Back Button", "Back to the games", ButtonStyle.Secondary, new Vector2(1, 0), new Vector2(-Theme.SpaceM, Theme.SpaceS),
            new Vector2(220, 44), ScreenChrome.LoadLater(canvas, SceneNames.GameSelector));
    }
}
