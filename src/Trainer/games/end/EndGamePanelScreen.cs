/*
 * Builds the end-of-game dialog and a second dialog asking for a rating, and fills in the fields
 * that EndGamePanel works with at run time. The panel component sits on the overlay around the
 * card, so switching the overlay on is what starts its set-up. Button clicks go to methods of the
 * panel or of the scene options. The options also receive the panel and the rating dialog.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Games.End;

/// <summary>Builds the end panel of the simulator screen (hidden until a game ends) and its rating prompt.</summary>
public static class EndGamePanelScreen
{
    public static EndGamePanel Build(RectTransform canvas, SceneOptions options)
    {
        var card = ScreenChrome.Dialog(canvas, "End Game Panel", "Well done", new Vector2(620, 460));
        var overlay = card.parent!.gameObject;
        // EndGamePanel sets itself up once, in its first OnEnable, and reads fields that are only
        // assigned further down, so this relies on the overlay being inactive while it is built.
        var panel = overlay.AddComponent<EndGamePanel>();
        // The outcome message may take two lines above the picture, and shrinks rather than being cut.
        panel.message = card.Find("Title")!.GetComponent<Text>()!.ShrinkToFit(Theme.CaptionSize);
        panel.message.rectTransform.sizeDelta = new Vector2(panel.message.rectTransform.sizeDelta.x, 54);
        var frame = UiKit.Card(card, "Game Image Frame", new Vector2(0, 1), new Vector2(Theme.SpaceL, -88), new Vector2(180, 180), Color.black, 10);
        UiKit.Icon(frame.rectTransform, GamePictureView.PlaceholderName, Icons.Fan, new Color(1, 1, 1, 0.16f), new Vector2(0.5f, 0.5f), Vector2.zero, 130);
        panel.gameImage = UiKit.Node(frame.rectTransform, "Game Image").Stretch(4, 4, 4, 4).gameObject.AddComponent<Image>();
        panel.gameImage.preserveAspect = true;
        // Stays disabled until there is a picture, because an enabled image without one would
        // cover the fan icon behind it.
        panel.gameImage.enabled = false;
        panel.accuracyText = UiKit.Label(card, "Accuracy Text", "Score", Theme.CaptionSize, Theme.TextSecondary);
        panel.accuracyText.rectTransform.Place(new Vector2(0, 1), new Vector2(228, -94), new Vector2(360, 24));
        panel.successRatio = UiKit.Label(card, "Success Ratio", "0/100", Theme.DisplaySize + 12, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        panel.successRatio.rectTransform.Place(new Vector2(0, 1), new Vector2(228, -120), new Vector2(360, 70));

        var size = new Vector2(270, Theme.ButtonHeight);
        // Shares its corner and size with the try-again button. EndGamePanel shows at most one of
        // them: this one after a win with an incomplete game left, the other after any other
        // outcome.
        panel.nextGameButton = UiKit.Button(card, "Next Game Button", "Next game", ButtonStyle.Primary, new Vector2(1, 0),
            new Vector2(-Theme.SpaceL, Theme.SpaceL), size, panel.LaunchNextGame, Icons.ChevronRight);
        panel.tryAgainButton = UiKit.Button(card, "Try Again Button", "Try again", ButtonStyle.Primary, new Vector2(1, 0),
            new Vector2(-Theme.SpaceL, Theme.SpaceL), size, panel.LaunchCurrentGameAgain, Icons.Reset);
        panel.challengeButton = UiKit.Button(card, "Challenge Button", "Take the challenge", ButtonStyle.Secondary, new Vector2(0, 0),
            new Vector2(Theme.SpaceL, Theme.SpaceL + 64), size, ScreenChrome.LoadLater(canvas, SceneNames.ModuleSelector), Icons.Star);
        UiKit.Button(card, "Home Button", "Module list", ButtonStyle.Secondary, new Vector2(0, 0), new Vector2(Theme.SpaceL, Theme.SpaceL),
            size, options.ReturnToHome, Icons.Home);
        // EndGamePanel only ever switches these on, so they must start hidden. The home button is
        // left out and stays as the way on when a win leaves no incomplete game.
        foreach (var button in new[] { panel.nextGameButton, panel.tryAgainButton, panel.challengeButton }) button.gameObject.SetActive(false);

        var rate = ScreenChrome.Dialog(canvas, "Rate Us Dialog", "Enjoying the trainer?", new Vector2(520, 260));
        ScreenChrome.Paragraph(rate, "Body", "A short rating helps other educators find it.", 76, 60);
        UiKit.Button(rate, "Rate Button", "Rate it", ButtonStyle.Primary, new Vector2(1, 0), new Vector2(-Theme.SpaceL, Theme.SpaceL),
            new Vector2(200, Theme.ButtonHeight), options.OpenStorePage);
        UiKit.Button(rate, "Later Button", "Not now", ButtonStyle.Ghost, new Vector2(0, 0), new Vector2(Theme.SpaceL, Theme.SpaceL),
            new Vector2(200, Theme.ButtonHeight), options.CloseRateUsDialog);
        panel.leaderboard = EndGameLeaderboardScreen.Build(overlay.GetComponent<RectTransform>()!, panel, card);
        // The parent overlay is kept, not the card, so that activating or closing it affects the
        // whole dialog.
        panel.rateUsDialog = rate.parent!.gameObject;
        options.rateUsDialog = panel.rateUsDialog;
        options.endGamePanel = panel;
        return panel;
    }
}
