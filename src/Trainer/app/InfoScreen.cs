using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// A screen that explains itself: what it is for, why it cannot do that here (yet), and a way back. Screens
/// whose feature is not in this build are built from it, so the user is never left on a blank scene.
/// </summary>
public static class InfoScreen
{
    public const string CardName = "Info Card";
    public const string BackButtonName = "Back Button";
    public static readonly Vector2 CardSize = new(720, 400);

    /// <summary>
    /// Builds the screen; <paramref name="back"/> makes, for the new canvas, the action of the header's back button
    /// and of the card's button.
    /// </summary>
    public static RectTransform Build(string canvasName, string title, string heading, string body, string backLabel,
        Func<RectTransform, Action> back, Sprite? icon = null)
    {
        var canvas = ScreenChrome.Screen(canvasName);
        var onBack = back(canvas);
        ScreenChrome.Header(canvas, title, onBack);
        var card = UiKit.Card(canvas, CardName, new Vector2(0.5f, 0.5f), new Vector2(0, -30), CardSize, Theme.Surface).rectTransform;
        UiKit.Icon(card, "Icon", icon ?? Icons.Info, Theme.Accent, new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), 44);
        var headline = UiKit.Label(card, "Heading", heading, Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        headline.rectTransform.Place(new Vector2(0, 1), new Vector2(88, -Theme.SpaceL), new Vector2(CardSize.x - 88 - Theme.SpaceL, 44), new Vector2(0, 1));
        ScreenChrome.Paragraph(card, "Body", body, 90, CardSize.y - 90 - Theme.ButtonHeight - 2 * Theme.SpaceL);
        UiKit.Button(card, BackButtonName, backLabel, ButtonStyle.Primary, new Vector2(1, 0), new Vector2(-Theme.SpaceL, Theme.SpaceL),
            new Vector2(300, Theme.ButtonHeight), onBack, Icons.Back);
        return canvas;
    }
}
